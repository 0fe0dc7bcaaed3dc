/*
 * Feeds NAME=VALUE strings to SettingAssigner.Assign, which changes a PlatformSettings object in
 * place, and checks both the typed results and the errors. The good assignments build up on one
 * object, while each bad one gets a fresh object.
 */
using Kestrel.Platform.Settings;

namespace Kestrel.Platform.Tests;

public sealed class SettingAssignerTests
{
    [Fact]
    public void Dotted_names_set_typed_values_including_faults_and_nested_addresses()
    {
        var s = new PlatformSettings();

        SettingAssigner.Assign(s, "Config.Shield=true");
        SettingAssigner.Assign(s, "Config.GServer.Port=4100");
        // The list is split at the comma and the space after it is dropped.
        SettingAssigner.Assign(s, "Config.UpdateUrls=http://a/res, http://b/res");
        SettingAssigner.Assign(s, "LoginData.HallResVersion=9");
        // Only the first "=" ends the name, so the value keeps its own.
        SettingAssigner.Assign(s, "LoginData.Msg=a=b");
        // A plain number is read as seconds, giving a delay of 1.5 s.
        SettingAssigner.Assign(s, "Faults.res.Delay=1.5");
        SettingAssigner.Assign(s, "Faults.logindata.FailNext=2");
        SettingAssigner.Assign(s, "Faults.res.IgnoreRange=true");
        SettingAssigner.Assign(s, "Faults.res.NoContentMd5=true");
        SettingAssigner.Assign(s, "Tables.DdzDeal=showcase");

        Assert.True(s.Config.Shield);
        Assert.Equal(4100, s.Config.GServer.Port);
        Assert.Equal(["http://a/res", "http://b/res"], s.Config.UpdateUrls);
        Assert.Equal(9, s.LoginData.HallResVersion);
        Assert.Equal("a=b", s.LoginData.Msg);
        Assert.Equal(TimeSpan.FromSeconds(1.5), s.Faults["res"].Delay);
        Assert.Equal(2, s.Faults["logindata"].FailNext);
        // Separate assignments to one fault name gather on the same entry instead of replacing it.
        Assert.True(s.Faults["res"].IgnoreRange && s.Faults["res"].NoContentMd5);
        Assert.Equal("showcase", GameServerOptions.For(s).Tables.DdzDeal);
        Assert.Contains("Faults.res.IgnoreRange", SettingAssigner.Names());
        Assert.Contains("Faults.res.NoContentMd5", SettingAssigner.Names());
    }

    /// <summary>
    /// "Config" alone is a group and not a value, so it is as unknown as a misspelt name.
    /// </summary>
    [Theory]
    [InlineData("Config.NoSuch=1", "unknown setting")]
    [InlineData("Faults.nosuch.FailNext=1", "unknown setting")]
    [InlineData("Config=1", "unknown setting")]
    [InlineData("SigningKey=abc", "unknown setting")]
    [InlineData("Config.Shield=yes", "true or false")]
    [InlineData("LoginData.AppVersion=x", "whole number")]
    [InlineData("Shield", "NAME=VALUE")]
    public void Unknown_names_and_wrong_kinds_are_usage_errors_naming_the_choices(string assignment, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => SettingAssigner.Assign(new PlatformSettings(), assignment));

        Assert.Contains(message, e.Message);
        if (message == "unknown setting")
        {
            Assert.Contains("Config.Shield", e.Message);
            Assert.Contains("Faults.res.FailNext", e.Message);
            // Only the list after "known settings:" is searched, because the text before it may
            // repeat the rejected name.
            Assert.DoesNotContain("SigningKey", e.Message[e.Message.IndexOf("known settings:", StringComparison.Ordinal)..]);
        }
    }
}
