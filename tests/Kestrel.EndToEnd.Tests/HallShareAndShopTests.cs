using Kestrel.Desktop.Drive;

namespace Kestrel.EndToEnd.Tests;

/// <summary>The hall's share panel and shop, pressed as a person would: the device side is asked to share, and to
/// pay an order the platform made.</summary>
[Collection(EndToEndCollection.Name)]
public class HallShareAndShopTests
{
    /// <summary>Clicks the active button at <paramref name="path"/> (this rig draws no window, so the click is
    /// delivered to the button rather than hit-tested).</summary>
    private static void Click(StartupRig rig, string path)
    {
        rig.RunUntil(() => DriveTargets.FindActive(rig.Host, path).Count == 1, path);
        var button = DriveTargets.FindActive(rig.Host, path).Single().GetComponent<Kestrel.Stage.UI.UIButton>()!;
        ((Kestrel.Stage.UI.IUIClickHandler)button).OnClick();
        rig.Test.Frames(2);
    }

    [Fact]
    public async Task The_share_panel_shares_and_the_shop_pays_the_platforms_order()
    {
        await using var rig = await StartupRig.CreateAsync();
        rig.Start();
        rig.RunUntilStarted();
        Click(rig, "LoginPanel/LoginButton");
        rig.RunUntil(() => rig.Logged().Any(m => m.StartsWith("HallPanel shown with ", StringComparison.Ordinal)), "the hall");

        Click(rig, "HallPanel/ShareButton");
        Click(rig, "SharePanel/ShareTextButton");
        var share = Assert.Single(rig.Device.Calls, c => c.Method == ActivityMethods.WXShareText);
        Assert.Equal(0, share.Args[1]);
        Click(rig, "SharePanel/CloseButton");
        Assert.Empty(DriveTargets.FindActive(rig.Host, "SharePanel/ShareTextButton"));

        Click(rig, "HallPanel/ShopButton");
        Click(rig, "ShopPanel/PayAliButton");
        rig.RunUntil(() => rig.Device.Calls.Any(c => c.Method == ActivityMethods.AliPay), "the payment");
        var pay = rig.Device.Calls.Single(c => c.Method == ActivityMethods.AliPay);
        Assert.Equal(rig.Server.Records.PayOrders.Single().OrderId, pay.Args[4]);
        Assert.Equal("", pay.Args[3]);
    }
}
