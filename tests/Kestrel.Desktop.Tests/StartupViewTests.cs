/*
 * Loads the start-up scene on an in-process test host, calls LoadingManager directly, and reads
 * the labels, progress bar and visibility back by scene path. The reload notice, the game loading
 * view and the system box are tried in turn on the same host, with a frame run after each call
 * before anything is read. The loading progress travels through the static
 * PanelManager.panelProgress, which the test sets and puts back.
 */
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop.Tests;

/// <summary>The first scene's views, headless: the loading screen finds and fills the parts the scene gives it.</summary>
public class StartupViewTests
{
    [Fact]
    public void The_reload_notice_the_game_loading_view_and_the_box_show_what_the_loading_screen_says()
    {
        {
            using var t = new StageTestHost();
            HostServices.Attach(t.Host, new HostServices { StartsConfiguration = false });
            // The builder must be registered under the scene's name before LoadScene asks for that
            // name.
            t.Host.Scenes.Register(StartupView.SceneName, StartupView.Build);
            t.Host.Scenes.LoadScene(StartupView.SceneName);
            t.Frames(2);
            var loading = t.Host.FindObjectOfType<LoadingManager>()!;
            // Looks the label up anew on each call. A wrong path or a missing label throws here
            // and fails the test.
            string Text(string path) => t.Host.Find(path)!.GetComponent<UILabel>()!.Text;

            loading.ShowReLoadTips("网络断开，正在重连", 5);
            t.Frame();
            Assert.True(t.Host.Find("LoadingView/ReLoaderTips")!.ActiveInHierarchy);
            // The count is already one down after the first frame: 5 was given and 4 shows, then 3
            // after Advance(1).
            Assert.Equal(("网络断开，正在重连", "4"), (Text("LoadingView/ReLoaderTips/Label_Tips"), Text("LoadingView/ReLoaderTips/Label_Time")));
            t.Advance(1);
            Assert.Equal("3", Text("LoadingView/ReLoaderTips/Label_Time"));

            loading.ShowGameLoading(true, LoadingProgressType.GameLoading);
            PanelManager.panelProgress = 0.25f;
            t.Frame();
            Assert.True(t.Host.Find("LoadingView/LoadingGame")!.ActiveInHierarchy);
            Assert.Equal("25%", Text("LoadingView/LoadingGame/GameLoadedLabel"));
            // Exact comparison is sound because 0.25 has an exact float form.
            Assert.Equal(0.25f, t.Host.Find("LoadingView/LoadingGame/GameLoadedProgress")!.GetComponent<UIProgressBar>()!.Value);
            // The field is static and outlives this host, so a leftover value would carry over
            // into other tests.
            PanelManager.panelProgress = 0;

            // The box keeps its place when adopted, and one click runs its action once.
            int confirmed = 0;
            loading.ShowSystemBox("下载失败，重试？", () => confirmed++, null);
            t.Frame();
            Assert.Equal("下载失败，重试？", Text("LoadingView/SystemBox/Label_System"));
            var ok = t.Host.Find("LoadingView/SystemBox/Button_OK")!;
            var at = ok.GetComponent<UIWidget>()!.ScreenRect;
            Assert.InRange(at.X, StartupView.BoxRect.X, StartupView.BoxRect.Right);
            var centre = new System.Numerics.Vector2(at.X + at.Width / 2, at.Y + at.Height / 2);
            // Press and release at the same point, followed by a frame, make up one click;
            // confirmed would be 2 if the action ran twice.
            t.Press(centre);
            t.Release(centre);
            t.Frame();
            Assert.Equal(1, confirmed);
            // The button's parent is the box itself, so this shows that the click also closed it.
            Assert.False(ok.Transform.Parent!.SceneObject.ActiveSelf);
        }
    }
}
