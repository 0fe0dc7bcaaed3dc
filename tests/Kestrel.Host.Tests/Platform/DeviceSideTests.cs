/*
 * Checks DefaultDeviceSide, which stands in for the activity of a mobile device in two directions.
 * Messages passed to Send are held until the next stage frame and then delivered to a named scene
 * object on the main thread. Calls are answered at once by functions registered under a method
 * name, with the result converted to the type asked for.
 */
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Platform;

public class DeviceSideTests
{
    public sealed class Receiver : Behaviour
    {
        public List<(string Text, int Thread)> Got { get; } = new();

        /// <summary>
        /// Send finds this method by its name. The thread ID is kept to show where the delivery
        /// ran.
        /// </summary>
        public void ReceiveWechatLoginCode(string code) => Got.Add((code, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void Messages_sent_from_any_thread_reach_the_named_object_on_the_main_thread_and_a_missing_one_is_logged()
    {
        using var stage = new StageTestHost();
        var device = new DefaultDeviceSide();
        HostServices.Attach(stage.Host, new HostServices { Device = device });
        var receiver = stage.Create("GameManager").AddComponent<Receiver>();
        int main = Environment.CurrentManagedThreadId;
        var messages = HostServices.Of(stage.Host);
        Assert.Same(device, messages.Device);

        var sent = new Thread(() => device.Send("GameManager", nameof(Receiver.ReceiveWechatLoginCode), "code-1"));
        sent.Start();
        // Join ensures that the message has been sent before the frame below, so the empty list
        // proves that delivery waits for the frame.
        sent.Join();
        device.Send("NoSuchObject", "Anything", "lost");
        Assert.Empty(receiver.Got);
        stage.Frame();
        Assert.Equal([("code-1", main)], receiver.Got);
        Assert.Contains(stage.Messages, m => m.Type == LogType.Warning && m.Message.Contains("NoSuchObject"));
    }

    [Fact]
    public void Typed_calls_convert_what_the_activity_answers_and_refuse_what_does_not_fit()
    {
        var device = new DefaultDeviceSide { RecordCalls = true }
            .Answer("GetBatteryLevel", _ => "57")
            .Answer("GetPicture", _ => new byte[] { 1, 2 })
            .Answer("GetLongitude", _ => 1.5);
        Assert.Equal(57, device.Call<int>("GetBatteryLevel"));
        Assert.Equal(1.5, device.Call<double>("GetLongitude"));
        Assert.Equal([1, 2], device.Call<byte[]>("GetPicture"));
        // A method without a registered answer gives null here and does not throw.
        Assert.Null(device.Call<string>("NotAnswered"));
        // The text "57" can become an int, but a byte array cannot, and that must fail loudly
        // instead of giving 0.
        Assert.Throws<InvalidCastException>(() => device.Call<int>("GetPicture"));
        // The unanswered call and the one with the failed conversion are listed too, in calling
        // order.
        Assert.Equal(["GetBatteryLevel", "GetLongitude", "GetPicture", "NotAnswered", "GetPicture"], device.Calls.Select(c => c.Method));
    }

    [Fact]
    public void The_services_reach_the_device_for_clipboard_version_and_gallery()
    {
        // Only the app's own package name gets the real answer; a different argument would yield 0
        // and fail the check below. From "7|1.0.7" AppVersion takes the number before the bar.
        var device = new DefaultDeviceSide()
            .Answer(ActivityMethods.GetVersionInfo, args => args[0] as string == DefaultDeviceSide.PackageName ? "7|1.0.7" : "0")
            .Answer(ActivityMethods.GetGalleryPath, _ => "/pictures");
        var services = new HostServices { Device = device };
        services.WriteClipboard("shared");
        Assert.Equal("shared", services.ReadClipboard());
        Assert.Equal(7, services.AppVersion());
        Assert.Equal("/pictures", services.GalleryFolder());
    }
}
