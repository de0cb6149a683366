// Names a texture to read or a target to render into, whatever it is: the camera's colour target,
// whichever target is active, a temporary or global texture by property name, a render texture,
// a sprite texture or a pixel texture. Commands carry identifiers; the executor resolves them when
// it runs them, so a name bound later in the same buffer is what a blit reads.
using Engine.Assets;
using Engine.Rendering.Materials;

namespace Engine.Rendering.Commands;

/// <summary>What an identifier points at.</summary>
public enum TargetKind { None, CameraTarget, CurrentActive, Property, RenderTexture, Asset, Pixels }

/// <summary>A reference to a texture or render target.</summary>
public readonly record struct RenderTargetIdentifier
{
    private RenderTargetIdentifier(TargetKind kind, int nameId, object? texture)
    {
        Kind = kind;
        NameId = nameId;
        Texture = texture;
    }

    public TargetKind Kind { get; }

    /// <summary>The property id of a <see cref="TargetKind.Property"/> identifier.</summary>
    public int NameId { get; }

    /// <summary>The texture object of the direct kinds.</summary>
    public object? Texture { get; }

    /// <summary>The colour target of the camera that is rendering.</summary>
    public static readonly RenderTargetIdentifier CameraTarget = new(TargetKind.CameraTarget, -1, null);

    /// <summary>The target made active last.</summary>
    public static readonly RenderTargetIdentifier CurrentActive = new(TargetKind.CurrentActive, -1, null);

    public static RenderTargetIdentifier Property(int nameId) => new(TargetKind.Property, nameId, null);
    public static RenderTargetIdentifier Property(string name) => Property(ShaderProperty.ToId(name));

    public static implicit operator RenderTargetIdentifier(int nameId) => Property(nameId);
    public static implicit operator RenderTargetIdentifier(string name) => Property(name);
    public static implicit operator RenderTargetIdentifier(RenderTexture? rt) => rt == null ? default : new(TargetKind.RenderTexture, -1, rt);
    public static implicit operator RenderTargetIdentifier(Texture? t) => t == null ? default : new(TargetKind.Asset, -1, t);
    public static implicit operator RenderTargetIdentifier(PixelTexture? t) => t == null ? default : new(TargetKind.Pixels, -1, t);

    public bool IsNone => Kind == TargetKind.None;

    public override string ToString() => Kind switch
    {
        TargetKind.None => "none",
        TargetKind.CameraTarget => "camera",
        TargetKind.CurrentActive => "active",
        TargetKind.Property => ShaderProperty.NameOf(NameId),
        TargetKind.RenderTexture => ((RenderTexture)Texture!).Name,
        TargetKind.Asset => ((Texture)Texture!).Name,
        _ => ((PixelTexture)Texture!).Name,
    };
}
