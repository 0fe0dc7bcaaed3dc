using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// A developer scene that asks the device side for an Alipay payment of a sample order, so the desktop's pay
/// dialog opens over the window as it does in the hall; its buttons answer the host's payment outcome.
/// `kestrel run --scene PayCheck` shows it; a windowed test reads its pixels and presses its buttons.
/// </summary>
public static class PayCheck
{
    public const string SceneName = "PayCheck";
    public const string OrderId = "20270103120000123456";
    public static readonly Rgba Background = new(18, 40, 30);

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        host.ClearColour = Background;
        host.CreateObject(ManagerName.Game);
        _ = PayManager.Instance;
        JavaManager.Instance?.aliPay(new aliReqInfo
        {
            out_trade_no = OrderId,
            subject = "金币600",
            body = "大厅商城",
            total_amount = "6.00",
        });
    }
}
