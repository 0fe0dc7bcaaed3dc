/*
 * Plays long drive scripts through the real program, run headless with its platform in the same
 * process, and judges each session by its log. Run writes the script, starts the program and
 * returns its error output only if the session ended well. Runs within one test share a data
 * folder, so a second start shows what the first one left behind, while each test has a folder of
 * its own. One test skips the hall and runs a small Lua script against its event code.
 */
using System.Text.RegularExpressions;

namespace Kestrel.Desktop.Tests;

/// <summary>The hall's own panels in the running program against the in-process platform: guest and account
/// logins, the settings across a restart, trumpet lines, notices, the signature and the bank.</summary>
public sealed partial class HallPanelsTests : IDisposable
{
    /// <summary>
    /// The platform's user id for the guest; in the scripts the same guest has game id 105001,
    /// which is 100000 more.
    /// </summary>
    private const int GuestId = 5001;
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-hallpanels-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Settings are name=value texts, each passed on behind its own --platform-setting. The guest's
    /// id is set in each run, which is what lets the scripts name 105001 outright.
    /// </summary>
    private string Run(string deploy, string name, string steps, params string[] settings)
    {
        string drive = Path.Combine(_dir, name + ".drive");
        File.WriteAllText(drive, steps);
        using var program = DesktopProcess.WithEnvironment(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--headless", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive, .. StartupContent.FreeServerPorts,
             "--platform-setting", $"Users.GuestUserId={GuestId}", .. settings.SelectMany(a => new[] { "--platform-setting", a })]);
        int code = program.WaitForExit();
        string err = program.StandardError;
        // Puts the program's error output in the failure message, since the log is what tells
        // which step went wrong.
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        Assert.DoesNotContain("drive: failed", err);
        return err;
    }

    /// <summary>
    /// The anchor and the [log] prefix keep out the drive's echo of its own steps, which has
    /// "drive: " before the text. Without them the step that waits for "account saved 105001" would
    /// count as a login too.
    /// </summary>
    [GeneratedRegex(@"^\[log\] LoginPanel: account saved (\d+)", RegexOptions.Multiline)]
    private static partial Regex Saved();

    [Fact]
    public void Guest_and_account_logins_are_listed_at_the_next_start_and_a_wrong_password_is_refused()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        // Logs in as the guest, switches account from the settings panel and registers alice. The
        // second wait for "account saved" cannot be met by the guest's line, because a log step
        // looks back only as far as the step before it.
        string first = Run(deploy, "first", """
            waitfor LoginPanel/LoginButton 90
            click LoginPanel/LoginButton
            log "LoginPanel: account saved 105001" 30
            log "HallTopBar: 游客5001 ID:105001 金币 20,000" 10
            click HallPanel/Bar/SettingButton
            click SettingPanel/SwitchAccountButton
            log "HallManager: switch account" 10
            click LoginPanel/AccountButton
            log "LoginPanel: account form shown" 10
            click LoginPanel/AccountForm/AccountInput
            type alice
            click LoginPanel/AccountForm/PasswordInput
            type secret-1
            click LoginPanel/AccountForm/RegisterButton
            log "LoginPanel: account saved" 30
            log "HallTopBar: alice" 10
            quit
            """);
        var ids = Saved().Matches(first).Select(m => m.Groups[1].Value).ToList();
        // One save for the guest and one for alice, in that order, so the second id is hers.
        Assert.Equal(2, ids.Count);
        string alice = ids[1];
        Assert.NotEqual("105001", alice);

        // Both accounts must be listed before anyone logs in. An empty password brings a tip
        // asking for account and password, and a wrong one is refused. The refused text stays in
        // the box, so five Backspaces clear the five letters of "wrong" before the right password
        // is typed, and Enter submits it in place of the button.
        string second = Run(deploy, "second", $"""
            waitfor LoginPanel/Accounts/Account_105001 90
            waitfor LoginPanel/Accounts/Account_{alice} 10
            click LoginPanel/AccountButton
            click LoginPanel/AccountForm/AccountInput
            type alice
            click LoginPanel/AccountForm/SubmitButton
            log "tip: 请输入账号和密码" 10
            click LoginPanel/AccountForm/PasswordInput
            type wrong
            click LoginPanel/AccountForm/SubmitButton
            log "tip: 账号或密码错误" 30
            click LoginPanel/AccountForm/PasswordInput
            key Backspace
            key Backspace
            key Backspace
            key Backspace
            key Backspace
            type secret-1
            key Enter
            log "LoginPanel: account saved {alice}" 30
            log "HallPanel shown" 10
            quit
            """);
        Assert.Contains("LoginPanel: 2 saved account(s)", second);
        Assert.Contains("LoginPanel: login refused: 账号或密码错误", second);
        // The platform keeps a hash of the password; neither it nor the program's files hold the password (the drive's
        // own echo of what it typed aside).
        static bool Holds(string text) => text.Split('\n').Any(l => l.Contains("secret-1", StringComparison.Ordinal) && !l.Contains("drive: type", StringComparison.Ordinal));
        // Zip files are passed over because their content is compressed and a text search would
        // say nothing about them.
        var holding = Directory.EnumerateFiles(Path.Combine(_dir, "data"), "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".zip", StringComparison.Ordinal) && Holds(File.ReadAllText(f))).ToList();
        Assert.Empty(holding);
        // The password is typed in both sessions, so the output of both is searched.
        Assert.False(Holds(first + second));
    }

    [Fact]
    public void Settings_hold_across_a_restart_and_the_trumpet_notices_signature_and_bank_work()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        // Changes one thing in each panel and waits for the line that confirms it. A click lands
        // on the slider's centre, which takes the volume from 80 to 50. The safe starts empty, so
        // withdrawing 105 is refused, and depositing it leaves 20,000 - 105 = 19,895 coins. The
        // trumpet's markup must come back as plain text, unchanged. Of the last two Escapes, one
        // closes the bank and the other, with no panel left, asks whether to quit.
        string first = Run(deploy, "first", """
            waitfor LoginPanel/LoginButton 90
            log "SettingPanel: 音乐 开 音效 开 音量 80" 10
            click LoginPanel/LoginButton
            log "HallPanel shown" 30
            click HallPanel/Bar/SettingButton
            log "SettingPanel shown" 10
            click SettingPanel/SoundToggle
            log "SettingPanel: 音效 关" 10
            click SettingPanel/VolumeSlider
            log "SettingPanel: 音量 50" 10
            key Escape
            click HallPanel/TrumpetSendButton
            log "tip: 请输入喇叭内容" 10
            click HallPanel/TrumpetInput
            type <color=red>[b]大奖[/b]</color>
            key Enter
            log "HallTopBar: trumpet 游客5001:<color=red>[b]大奖[/b]</color>" 20
            click HallPanel/Bar/NoticeButton
            log "NoticePanel: 系统公告 2 notice(s): 欢迎来到 Kestrel 游戏大厅" 20
            waitfor NoticePanel/List/Notice_2 10
            click NoticePanel/ActivityTab
            log "NoticePanel: 活动公告 1 notice(s): 新春好礼" 10
            key Escape
            click HallPanel/User/Head
            log "UserInfoPanel shown: 个性签名 " 10
            click UserInfoPanel/SignatureInput
            type 今天手气不错
            click UserInfoPanel/SaveSignatureButton
            log "UserInfoPanel: signature saved: 今天手气不错" 20
            click UserInfoPanel/IdCardInput
            type 123
            click UserInfoPanel/VerifyButton
            log "tip: 请输入姓名和身份证号" 10
            key Escape
            click HallPanel/Bar/BankButton
            log "BankPanel shown" 10
            click BankPanel/AmountInput
            type 105
            log "BankPanel: 105 一百零五" 10
            click BankPanel/WithdrawButton
            log "tip: 保险箱余额不足" 20
            click BankPanel/DepositButton
            log "BankPanel: 金币 19,895 保险箱 105" 20
            key Escape
            key Escape
            log "SystemBox: 确定要退出游戏吗？" 10
            quit
            """);
        // Searched for in the whole output, so it does not matter whether the tip or the new
        // balance was logged first.
        Assert.Contains("tip: 存入成功", first);

        // Starts again on the same data folder and expects what the first session left: sound off,
        // volume 50, 19,895 coins and the signature. It then opens panels one by one and checks by
        // name which of them Escape closes.
        string second = Run(deploy, "second", """
            waitfor LoginPanel/LoginButton 90
            log "SettingPanel: 音乐 开 音效 关 音量 50" 10
            click LoginPanel/LoginButton
            log "HallTopBar: 游客5001 ID:105001 金币 19,895" 30
            click HallPanel/User/Head
            log "UserInfoPanel shown: 个性签名 今天手气不错" 10
            key Escape
            log "Hall: back closes UserInfo" 10
            click HallPanel/RankButton
            log "RankPanel: ranking asked" 10
            key Escape
            log "Hall: back closes Rank" 10
            click HallPanel/ShareButton
            waitfor HallPanel/SharePanel/CloseButton 10
            key Escape
            log "Hall: back closes Share" 10
            click HallPanel/Bar/NoticeButton
            log "NoticePanel: 系统公告" 10
            quit
            """);
        // Only the guest logged in during the first session, so one account is listed.
        Assert.Contains("LoginPanel: 1 saved account(s)", second);
    }

    [Fact]
    public void A_raising_hall_listener_does_not_end_the_dispatch_for_the_others()
    {
        string common = Path.Combine(_dir, "lua", "Common");
        Directory.CreateDirectory(common);
        // Climbs five folders from the test binaries to reach the hall's content. The copy goes
        // into Common beside the script, where its require of "Common/HallCommon" looks for it.
        File.Copy(Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/hall/lua/Common/HallCommon.lua")),
            Path.Combine(common, "HallCommon.lua"));
        string script = Path.Combine(_dir, "lua", "bus.lua");
        // The listener that raises is registered first, so the second one hears the notice only if
        // the error is caught for each listener. The posted table { 7 } reaches a listener as the
        // plain argument 7. The last line checks that text is counted in characters: 喇叭abc has 5
        // of them but 9 bytes in UTF-8, and cutting it to 3 gives 喇叭a.
        File.WriteAllText(script, """
            require "Common/HallCommon"
            local seen = {}
            Hall.Listen("HALL_TEST", function(v) error("boom") end)
            Hall.Listen("HALL_TEST", function(v) seen[#seen + 1] = v end)
            LuaHelper.GetNotifacitionCenter():postNotification("HALL_TEST", { 7 })
            print("second listener saw " .. tostring(seen[1]))
            print("cut " .. Hall.CutChars("喇叭abc", 3) .. " " .. Hall.CharCount("喇叭abc"))
            """);
        using var p = new DesktopProcess(false, ["lua", "--data-dir", Path.Combine(_dir, "data"), script]);
        // A raising listener must not end the script either, so the exit code stays 0.
        Assert.Equal(0, p.WaitForExit());
        Assert.Contains("second listener saw 7", p.StandardOutput);
        Assert.Contains("cut 喇叭a 5", p.StandardOutput);
        // The error is caught but still reported, with the name of the notice it belongs to.
        Assert.Contains("Hall: listener HALL_TEST failed:", p.StandardError);
    }

    [Fact]
    public void A_lost_chat_connection_offers_to_reconnect_and_logs_in_again_with_the_panels_kept()
    {
        // The bank panel is opened before the link is lost and never opened again, so finding its
        // button after the new login shows that the panels were kept. The login must be for 105001
        // again, reached from the box's OK button alone without a click in the login panel.
        string deploy = StartupContent.PackForFreePort(_dir);
        // The chat server cuts each link after its login answer and a few heartbeats, a second apart. The box is waited
        // for as an object: on a loaded machine it may come up before the step that waits starts.
        string output = Run(deploy, "lost", """
            waitfor LoginPanel/LoginButton 90
            click LoginPanel/LoginButton
            log "HallPanel shown" 30
            click HallPanel/Bar/BankButton
            waitfor BankPanel/DepositButton 10
            waitfor SystemBox/Button_OK 60
            click SystemBox/Button_OK
            log "LoginPanel: logged in again as 105001" 30
            waitfor BankPanel/DepositButton 5
            waitfor HallPanel/Bar/SettingButton 5
            quit
            """, "GameServers.Heartbeat=1", "GameServers.ChatDropAfterBytes=86");
        // The steps wait only for the box's button, so its wording is checked here.
        Assert.Contains("SystemBox: 网络连接已断开，是否重新连接？", output);
        Assert.Contains("NetFServer.disconnect", output);
    }
}
