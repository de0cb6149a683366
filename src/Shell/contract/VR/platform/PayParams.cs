// The fields of a payment description. The bridge passes payments on as JSON text without reading
// them; the game and the device side agree on these names.
namespace VR;

/// <summary>A payment description.</summary>
public sealed class PayParams
{
    public int buyNum;
    public int coinNum;
    public string? extension;
    public int price;
    public string? productId;
    public string? productName;
    public string? productDesc;
    public string? roleId;
    public int roleLevel;
    public string? roleName;
    public string? serverId;
    public string? serverName;
    public string? payNotifyUrl;
    public string? currency;
    public int vip;
    public string? extData;
}
