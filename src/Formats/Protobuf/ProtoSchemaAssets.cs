// Where the compiled protobuf schemas sit in the data package: the packer writes them there, the
// shell's schema loader asks for every asset of that name.
namespace Formats.Protobuf;

/// <summary>The place of the compiled protobuf schemas in the data package.</summary>
public static class ProtoSchemaAssets
{
    /// <summary>Location of the schema assets in the data package.</summary>
    public const string Location = "pb_proto_base";
}
