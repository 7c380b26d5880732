/*
 * Checks what the back key does in each state of the exit manager. An open pop-up is closed first,
 * then an armed action runs, and with neither the exit question appears, during which another
 * press quits. The constructor makes one manager with a two-second question and one ordinary
 * dialog, and the tests press Back and let time pass with Wait.
 */
using System.Numerics;
using Game.Ui;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Runtime;
using Platform.Scenes;

namespace Game.Tests.Ui;

public class ExitManagerTests : UiTest
{
    readonly ExitManager manager;
    readonly PopUp dialog;

    public ExitManagerTests()
    {
        manager = PopUpBuilder.CreateExitManager(popupDuration: 2f);
        dialog = PopUpBuilder.Create(PixelCanvas().transform, "Dialog", new Vector2(300f, 200f));
        Step();
    }

    [Fact]
    public void Back_closes_the_open_pop_up_then_asks_then_quits_on_a_press_within_the_question_time()
    {
        dialog.toggle();
        // Gives the dialog time to finish opening before the key is pressed. The later waits of
        // 0.6 do the same for closing.
        Wait(0.6);

        Back();
        Wait(0.6);
        Assert.False(dialog.isShown);
        Assert.False(manager.exitPopup!.isShown);
        Assert.False(Engine.QuitWasRequested);

        Back();
        Assert.True(manager.exitPopup.isShown);
        Assert.True(manager.canExit);
        // One second is still inside the two-second question, so the next press counts as the
        // answer.
        Wait(1.0);

        Back();
        Assert.True(Engine.QuitWasRequested);
        Assert.Contains("EXIT APP", Log.History);
    }

    [Fact]
    public void The_question_goes_away_by_itself_and_a_later_press_asks_again_instead_of_quitting()
    {
        Back();
        Assert.True(manager.exitPopup!.isShown);
        Assert.Equal(2f, manager.exitPopup.duration_);
        // Just past the two seconds, canExit has dropped. The further second lets the question
        // finish closing before its state is read.
        Wait(2.1);
        Assert.False(manager.canExit);
        Wait(1.0);
        Assert.False(manager.exitPopup.isShown);

        Back();
        Assert.False(Engine.QuitWasRequested);
        Assert.True(manager.exitPopup.isShown);
    }

    [Fact]
    public void An_armed_back_action_runs_once_instead_of_the_question_and_can_be_replaced_or_dropped()
    {
        var calls = new List<string>();
        manager.ActualBackFunction(() => calls.Add("first"));
        // Only one action is held, so arming a second replaces the first. Running it disarms it as
        // well, which is why backFunction is false afterwards.
        manager.ActualBackFunction(() => calls.Add("second"));
        Back();
        Assert.Equal(["second"], calls);
        Assert.False(manager.backFunction);
        Assert.False(manager.exitPopup!.isShown);

        manager.ActualBackFunction(() => calls.Add("dropped"));
        manager.ClearBackFunction();
        Back();
        Assert.Equal(["second"], calls);
        Assert.True(manager.exitPopup.isShown);
    }

    [Fact]
    public void An_open_pop_up_takes_the_back_key_before_an_armed_action()
    {
        int calls = 0;
        manager.ActualBackFunction(() => calls++);
        dialog.toggle();
        Wait(0.6);
        // This press closes the dialog and leaves the action armed, so the count reaches 1 only on
        // the next press.
        Back();
        Assert.Equal(0, calls);
        Wait(0.6);
        Back();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_manager_outlives_scene_changes_and_a_second_one_removes_itself()
    {
        // The new scene builds a manager of its own, so for a moment there are two. The first has
        // to remain as the instance and still answer the back key.
        SceneRegistry.Register("Elsewhere", _ => PopUpBuilder.CreateExitManager());
        SceneManager.LoadScene("Elsewhere");
        Step(2);

        Assert.Same(manager, ExitManager.instance);
        Assert.True(manager);
        Assert.Single(EngineObject.FindObjectsOfType<ExitManager>());
        Back();
        Assert.True(manager.exitPopup!.isShown);
    }
}
