/*
 * Checks that a hall update goes in only when files.txt carries a signature by one of the
 * configured public keys. A first start installs a list signed with the old key; two bad lists are
 * then refused with the installed hall script unchanged, and a list signed with the new key goes
 * in once the box is confirmed. Republish rewrites files.txt without signing it, so SignPublished
 * has to follow it for a list to be accepted.
 */
using System.Security.Cryptography;
using Kestrel.Pack.Packing;

namespace Kestrel.EndToEnd.Tests;

[Collection(EndToEndCollection.Name)]
public class SignedListTests
{
    private const string HallScript = "lua/src64/Logic/HallManager.lua";

    [Fact]
    public async Task A_list_no_accepted_key_signed_is_refused_with_a_box_before_its_scripts_run_and_a_rotated_key_is_accepted()
    {
        byte[] oldKey = RandomNumberGenerator.GetBytes(32), newKey = RandomNumberGenerator.GetBytes(32), stranger = RandomNumberGenerator.GetBytes(32);
        await using var rig = await StartupRig.CreateAsync();
        // Both keys are configured at once, as during a rotation; the rig applies them at each
        // start.
        rig.ExtraDeploy[FilesListSignature.PublicKeysSetting] = FilesListSigner.PublicKey(newKey) + "," + FilesListSigner.PublicKey(oldKey);
        rig.SignPublished(oldKey);
        rig.Start();
        rig.RunUntilStarted();
        Assert.True(rig.LuaReady());
        UpdateIntegrityTests.AssertInstalledAsPublished(rig);

        string hall = Path.Combine(rig.AppData, HallScript);
        string oldHall = File.ReadAllText(hall);
        string newHall = oldHall + "\nHallManager.tampered = true\n";
        rig.Server.Settings.LoginData.HallResVersion = 2;
        // Null leaves the old key's signature in place, which no longer matches the rewritten
        // list; the stranger's signature matches the list but its key is not configured.
        foreach (var (what, sign) in new (string, byte[]?)[] { ("a list changed after signing", null), ("a list signed by a stranger", stranger) })
        {
            rig.Republish("", HallScript, newHall);
            if (sign != null)
                rig.SignPublished(sign);
            rig.ClearLog();
            rig.Start();
            rig.RunUntil(() => rig.Loading.SystemBoxText != null, "the signature box: " + what);
            Assert.Equal(GameManager.SignatureErrorText, rig.Loading.SystemBoxText);
            Assert.False(GameManager.initialize, what);
            Assert.Equal(oldHall, File.ReadAllText(hall));
            Assert.Contains(rig.Logged(), m => m.StartsWith("files.txt signature refused: ", StringComparison.Ordinal));
        }

        rig.SignPublished(newKey);
        rig.Loading.ConfirmSystemBox();
        rig.RunUntilStarted();
        Assert.Equal(newHall, File.ReadAllText(hall));
        Assert.True(rig.Lua("return HallManager.tampered == true")[0] is true);

        // A list kept without its signature is not trusted on the next start: the signed one is fetched again.
        File.Delete(Path.Combine(rig.AppData, "files.txt.sig"));
        rig.ClearLog();
        rig.Start();
        rig.RunUntilStarted();
        Assert.Contains(rig.Logged(), m => m.Contains("repairing", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(rig.AppData, "files.txt.sig")));
    }
}
