/*
 * Runs LoadingManager.StartShield against a device side with a canned OnShield answer and checks
 * both the OpenShield flag and the log. The flag is static, so it is set to true before the call
 * and put back to false whatever happens.
 */
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Config;

[Collection(HostTestCollection.Name)]
public class ShieldStartTests
{
    [Theory]
    [InlineData("OnShield Faile!", false)]
    [InlineData("OnShield OK", true)]
    public void A_shield_that_cannot_start_turns_tunnelling_off_and_any_other_answer_leaves_it_on(string answer, bool stays)
    {
        var device = new DefaultDeviceSide().Answer(ActivityMethods.OnShield, _ => answer);
        using var stage = new HostStage(new HostServices { Device = device, StartsConfiguration = false });
        var loading = stage.Test.Create("Shield").AddComponent<LoadingManager>();
        AppConst.OpenShield = true;
        try
        {
            loading.StartShield();
            Assert.Equal(stays, AppConst.OpenShield);
            // The match is on the whole line: the answer with the flag's value directly after it,
            // as in "OnShield OKTrue".
            Assert.Contains(answer + (stays ? "True" : "False"), stage.Logged(LogType.Log));
        }
        finally
        {
            AppConst.OpenShield = false;
        }
    }
}
