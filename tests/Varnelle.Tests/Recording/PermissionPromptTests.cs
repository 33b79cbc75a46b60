/*
 * Tests the permission dialogs on a headless runtime, from the request to the answer that reaches
 * the scene. A Device bundles one run of the program: its runtime, host, prompts and a log of the
 * answers received. Tests request a permission, tap a dialog button and advance frames, then
 * compare the log with what the prompts remember. A second Device on the same data folder stands
 * for a later run, so the first has to be disposed before it is made.
 */
using Varnelle.Desktop.Services.Permissions;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Tests.EndToEnd;
using Varnelle.Testing;

namespace Varnelle.Tests.Recording;

public class PermissionPromptTests
{
    const string Mic = "android.permission.RECORD_AUDIO";
    const string Storage = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>Stands in for the bridge: writes down the answers it receives.</summary>
    sealed class AnswerLog : Component
    {
        public List<string> Answers { get; } = new();
        public void OnAllow() => Answers.Add("OnAllow");
        public void OnDeny() => Answers.Add("OnDeny");
        public void OnDenyAndNeverAskAgain() => Answers.Add("OnDenyAndNeverAskAgain");
    }

    /// <summary>
    /// The log sits on an object named AndroidUtils and is not handed to the prompts, so answers
    /// have to find it through the scene; keep the object's name and the log's method names.
    /// </summary>
    sealed class Device : SceneSteps, IDisposable
    {
        public Device(string data)
        {
            Runtime = new Runtime(new RuntimeOptions { DataDirectory = data, LoggerFactory = Errors.Factory() });
            Host = new HeadlessHost(Runtime);
            Prompts = new PermissionPrompts(Runtime);
            Log = Runtime.CreateObject("AndroidUtils").AddComponent<AnswerLog>();
            Host.Frame();
        }

        public override Runtime Runtime { get; }
        public override HeadlessHost Host { get; }
        public PermissionPrompts Prompts { get; }
        public AnswerLog Log { get; }
        public bool DialogShown => Runtime.Find(PermissionPrompts.DialogName) is not null;
        /// <summary>
        /// Works only while a dialog is up; without one the lookup gives null and this throws, so
        /// check DialogShown first.
        /// </summary>
        public string Question => Runtime.Find("PermissionQuestion")!.GetComponent<UiText>()!.Text;

        /// <summary>A tap on a dialog button and the frame in which the dialog goes.</summary>
        public void TapButton(string button)
        {
            Tap(button);
            Frame();
        }

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>
    /// Each case gives the button, its answer, the answer a later run gets without asking, and
    /// whether that run asks again. Allow and never-ask carry over to the next run, while a plain
    /// deny holds for the first run only.
    /// </summary>
    [Theory]
    [InlineData("PermissionAllowButton", "OnAllow", "OnAllow", false)]
    [InlineData("PermissionDenyButton", "OnDeny", "", true)]
    [InlineData("PermissionNeverAskButton", "OnDenyAndNeverAskAgain", "OnDenyAndNeverAskAgain", false)]
    public void Each_answer_is_delivered_and_remembered_for_the_run_and_as_a_phone_remembers_it_across_runs(string button, string answer, string laterAnswer, bool asksAgain)
    {
        using var dir = new TempFolder();
        using (var first = new Device(dir.File("data")))
        {
            first.Prompts.RequestPermission(Mic);
            Assert.True(first.DialogShown);
            Assert.Equal("Allow Varnelle to record audio?", first.Question);
            first.TapButton(button);
            Assert.Equal([answer], first.Log.Answers);
            Assert.False(first.DialogShown);
            first.Prompts.RequestPermission(Mic); // asked once a run: the answer stands
            Assert.False(first.DialogShown);
            // The remembered answer is looked for after a further frame, so a caller should not
            // count on having it when RequestPermission returns.
            first.Host.Frame();
            Assert.Equal([answer, answer], first.Log.Answers);
        }
        using var second = new Device(dir.File("data"));
        // Only an allowed permission counts as held in the new run; never-ask is remembered too,
        // but as a refusal.
        Assert.Equal(answer == "OnAllow", second.Prompts.HasPermission(Mic));
        second.Prompts.RequestPermission(Mic);
        Assert.Equal(asksAgain, second.DialogShown);
        second.Host.Frame();
        // After a plain deny the new dialog is still open and untapped, so the log must be empty.
        Assert.Equal(laterAnswer == "" ? [] : [laterAnswer], second.Log.Answers);
    }

    [Fact]
    public void Requests_made_while_a_dialog_is_open_are_asked_in_turn_each_with_one_answer()
    {
        using var dir = new TempFolder();
        using var device = new Device(dir.File("data"));
        device.Prompts.RequestPermission(Mic);
        device.Prompts.RequestPermission(Storage);
        // The tap answers the microphone request, and by the end of its frame the waiting storage
        // request must have its own dialog.
        device.TapButton("PermissionDenyButton");
        Assert.True(device.DialogShown);
        Assert.Equal("Allow Varnelle to save videos to your gallery folder?", device.Question);
        device.TapButton("PermissionAllowButton");
        Assert.Equal(["OnDeny", "OnAllow"], device.Log.Answers);
        // The log holds answers without their permissions, so these two checks show that each
        // answer went to the right request.
        Assert.False(device.Prompts.HasPermission(Mic));
        Assert.True(device.Prompts.HasPermission(Storage));
    }
}
