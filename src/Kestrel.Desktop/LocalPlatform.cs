using Kestrel.Platform;
using Kestrel.Platform.Settings;
using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// The local platform's web side run inside the program on 127.0.0.1 (a free port), with settings given for this
/// run. Its request lines go to the program's log as "platform: ...", where drive files can wait for them.
/// </summary>
public static class LocalPlatform
{
    public const string LogPrefix = "platform: ";

    /// <summary>Checks the assignments without starting anything: an unknown name or a bad value is a usage error.</summary>
    public static void Validate(IEnumerable<string> assignments)
    {
        var scratch = new PlatformSettings();
        foreach (string a in assignments)
        {
            try
            {
                SettingAssigner.Assign(scratch, a);
            }
            catch (ArgumentException e)
            {
                throw new UsageException($"--platform-setting {e.Message}");
            }
        }
    }

    /// <summary>Starts the platform with the deployment's values and the assignments applied.</summary>
    public static PlatformServer Start(IEnumerable<string> assignments, StageLog log)
    {
        var settings = PlatformSettings.FromDeploy(DeploySettings.FromEnvironment());
        settings.HttpPort = 0;
        settings.PublishRoot = DefaultPublishRoot();
        foreach (string a in assignments)
            SettingAssigner.Assign(settings, a);
        var server = PlatformServer.StartAsync(settings).GetAwaiter().GetResult();
        server.Log.Line += line => log.Log(LogPrefix + line);
        log.Log($"Kestrel: local platform at {server.BaseUrl}");
        return server;
    }

    /// <summary>The application package the packer wrote into publish/, when there is one.</summary>
    public static string? ApplicationPackage()
    {
        string? publish = DefaultPublishRoot();
        string? package = publish == null ? null : Path.Combine(publish, "Kestrel.apk");
        return package != null && File.Exists(package) ? package : null;
    }

    /// <summary>publish/ beside the deployment's content/ folder, where the packer writes; null when there is none.</summary>
    private static string? DefaultPublishRoot()
    {
        string? deploy = Environment.GetEnvironmentVariable(DeploySettings.EnvironmentVariable);
        var root = deploy == null ? null : Directory.GetParent(Path.GetFullPath(deploy))?.Parent?.Parent;
        string? publish = root == null ? null : Path.Combine(root.FullName, "publish");
        return publish != null && Directory.Exists(publish) ? publish : null;
    }
}
