/*
 * Plays scripted input into a simulated run and checks how the car, the clock and the pause menu
 * answer. Steering tests choose a control mode, freeze the clock, inject touches, pointer drags or
 * keys through Host, then step frames so the game can read them; an assertion placed before the
 * step would still see the old state. The pause tests begin from the same frozen start and check
 * that resuming brings back the clock the run had before. Control mode, clock and input switch are
 * static state, so the setup helpers set them before a test acts.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Run;

public class SteeringTests : GameTest
{
    /// <summary>
    /// Writes all three static flags on every call, so a mode selected by an earlier test cannot
    /// leak into this one.
    /// </summary>
    private void Mode(bool swipe, bool touch, bool tap)
    {
        SettingsNControls.swipe_Selected = swipe;
        SettingsNControls.touch_Selected = touch;
        SettingsNControls.tap_Selected = tap;
    }

    /// <summary>
    /// The mode is handed over as a callback for StartRun instead of being set afterwards, because
    /// the hint and the tap buttons are chosen when the scene starts.
    /// </summary>
    private void StartFrozen(bool swipe = false, bool touch = false, bool tap = false)
    {
        StartRun(() => Mode(swipe, touch, tap));
        // A zero time scale is the state that waits for the first move. Later assertions that it
        // is 1 prove the input itself started the run.
        Clock.TimeScale = 0f;
    }

    /// <summary>
    /// Recomputed on each read, so an offset added to it is measured from where the car is at that
    /// moment.
    /// </summary>
    private float CarScreenX => ScreenOf(Car.Position).X;

    [Theory]
    [InlineData(true, false, false, "info_Swipe", false)]
    [InlineData(false, true, false, "info_Touch", false)]
    [InlineData(false, false, true, "info_Tap", true)]
    [InlineData(true, true, true, "info_Swipe", false)] // swipe wins
    public void Scene_start_shows_the_hint_of_the_selected_mode(bool swipe, bool touch, bool tap, string shown, bool buttons)
    {
        StartFrozen(swipe, touch, tap);
        // Checks the hidden hints as well as the shown one: with all three flags true, info_Swipe
        // must be up and the other two down.
        foreach (var hint in new[] { "info_Swipe", "info_Touch", "info_Tap" })
            Assert.Equal(hint == shown, Host.Find(hint).ShownSelf);
        Assert.Equal(buttons, Host.Find("goLeft").ShownSelf);
        Assert.Equal(buttons, Host.Find("goRight").ShownSelf);
    }

    [Theory]
    [InlineData(-100f, -8f)]
    [InlineData(100f, 8f)]
    [InlineData(0f, 0f)] // exactly at the car: unchanged
    public void Touch_left_or_right_of_the_car_drives_toward_that_side(float dx, float vx)
    {
        StartFrozen(touch: true);
        // The finger lands dx from the car's screen position, so -100 gives a velocity of -8 and
        // 100 gives 8. At 0 the velocity stays zero, yet the touch still starts the clock and
        // hides the hint.
        Host.TouchDown(1, new Vector2(CarScreenX + dx, 300));
        Host.Step();
        Assert.Equal(new Vector2(vx, 0), CarBody.Velocity);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Host.Find("info_Touch").ShownSelf);
    }

    [Fact]
    public void Touch_sliding_across_the_car_keeps_the_velocity_until_the_finger_lifts()
    {
        StartFrozen(touch: true);
        Host.TouchDown(1, new Vector2(CarScreenX - 200, 300));
        Host.Step();
        // The finger goes from 200 left of the car to 300 right of it without lifting. The
        // velocity stays -8 because the side is taken when the touch begins, not while it moves.
        Host.TouchMove(1, new Vector2(CarScreenX + 300, 300));
        Host.Step();
        Host.Step(); // resting on the far side: stationary, no re-aim
        Assert.Equal(-8f, CarBody.Velocity.X);
        Host.TouchUp(1);
        Host.Step();
        Assert.Equal(Vector2.Zero, CarBody.Velocity);
    }

    [Fact]
    public void After_a_two_finger_episode_a_resting_finger_re_aims_every_frame()
    {
        StartFrozen(touch: true);
        var controls = Car.Get<GameControls>()!;
        Host.TouchDown(1, new Vector2(CarScreenX + 200, 300));
        Host.TouchDown(2, new Vector2(CarScreenX - 200, 300));
        Host.Step();
        Assert.True(controls.twoFingersTouching);
        Host.TouchUp(2);
        Host.Step(); // the lifted finger is still reported (ended): two touches
        // Only on this second step is a single touch left, which is what clears twoFingersTouching
        // and sets OneFingerReleased.
        Host.Step();
        Assert.True(controls.OneFingerReleased);
        Assert.False(controls.twoFingersTouching);

        // The remaining finger rests right of the car: stationary now steers right.
        CarBody.Velocity = new Vector2(-8, 0);
        // The velocity was just forced to -8 by hand, so a reading of 8 can only come from this
        // step aiming again at the resting finger.
        Host.Step();
        Assert.Equal(8f, CarBody.Velocity.X);
    }

    [Fact]
    public void Tap_buttons_lie_under_the_car_at_either_side_so_no_lane_is_covered_where_the_car_drives()
    {
        StartFrozen(tap: true);
        // Half the car's height below its centre is its lower edge. Screen Y grows upward here, so
        // a button whose YMax is at or below this value lies wholly under the car.
        float carBottom = ScreenOf(Car.Position - new Vector2(0, RoadLayout.CarSize.Y / 2)).Y;
        float middle = Host.Camera.ScreenWidth / 2f;
        var left = Host.Get<UiRect>("goLeft").ScreenRect;
        var right = Host.Get<UiRect>("goRight").ScreenRect;
        Assert.True(left.YMax <= carBottom && right.YMax <= carBottom, $"{left} / {right} reach above the car's bottom at {carBottom}");
        Assert.True(left.XMax <= middle && right.X >= middle);
        Assert.True(left.Width >= 2 * left.Height, "the buttons are wide, for a thumb that does not look");
    }

    [Fact]
    public void Tap_buttons_drive_while_held_and_right_while_left_switches_then_stops()
    {
        StartFrozen(tap: true);
        var left = Host.Find("goLeft").Get<ButtonLeft_BeingPressed>()!;
        var right = Host.Find("goRight").Get<ButtonRight_BeingPressed>()!;

        // The pointer stays on the left button through the following steps until Release, so the
        // right button below is pressed while left is still held.
        Host.HoldWidget("goLeft");
        Host.Step();
        Assert.True(RoadMove.leftBtnPressed);
        Assert.Equal(new Vector2(-8, 0), CarBody.Velocity);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Host.Find("info_Tap").ShownSelf);

        right.OnPointerDown(); // a second finger on the right button
        Host.Step();
        Assert.Equal(new Vector2(8, 0), CarBody.Velocity);
        // Letting go of right clears both flags although the pointer still rests on left: the car
        // stops and does not turn back to the left.
        right.OnPointerUp();
        Host.Step();
        Assert.False(RoadMove.leftBtnPressed);
        Assert.False(RoadMove.rightBtnPressed);
        Assert.Equal(Vector2.Zero, CarBody.Velocity);
        Host.Release();
        Host.Step();
        left.OnPointerDown(); right.OnPointerDown(); // both flags cannot be true through the buttons
        // No step runs between the two presses and this check, so the press handlers themselves
        // must keep the flags exclusive.
        Assert.False(RoadMove.leftBtnPressed && RoadMove.rightBtnPressed);
    }

    [Theory]
    [InlineData(-10f, -3f)]
    [InlineData(10f, 3.75f)]
    [InlineData(1f, 1f)]
    public void Swipe_drags_the_car_with_its_grab_offset_and_snaps_at_the_edges(float targetX, float expectedX)
    {
        StartFrozen(swipe: true);
        var start = Car.Position;
        // The grab point is 0.2 right of the car's centre, and the drag target below adds the same
        // 0.2, so the centre should land on targetX itself. A target of 1 gives 1, while -10 is
        // held at -3 and 10 at 3.75. The limits are not symmetric.
        Host.PressAtWorld(start + new Vector2(0.2f, 0.3f));
        Host.Step();
        Host.DragToWorld(new Vector2(targetX + 0.2f, 3f));
        Host.Step();
        Assert.Equal(expectedX, Car.Position.X, 3);
        Assert.Equal(start.Y, Car.Position.Y, 3); // height stays where it was pressed
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Host.Find("info_Swipe").ShownSelf);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void Lifting_the_finger_that_holds_the_car_pauses_in_every_mode(bool swipe, bool touch, bool tap)
    {
        StartFrozen(swipe, touch, tap);
        // Pressing on the car itself is what arms this pause; the lift on the next step then opens
        // the menu, whatever mode is selected.
        Host.PressAtWorld(Car.Position);
        Host.Step();
        Host.Release();
        Host.Step();
        Assert.Equal(0f, Clock.TimeScale);
        Assert.False(pause.EnableInput);
        Assert.True(Host.Find("PauseMenu").ShownSelf);
        Assert.False(Host.Find("PauseButton").ShownSelf);
        Assert.True(Game.car_Sound!.IsPaused || !Game.car_Sound.IsPlaying);

        // Resume from the menu puts it all back. Holding the car was the first move in swipe and touch
        // mode; in tap mode only the buttons steer, so that run still waits for its first move.
        Host.Click("ResumeButton");
        Assert.Equal(tap ? 0f : 1f, Clock.TimeScale);
        Assert.True(pause.EnableInput);
        Assert.False(Host.Find("PauseMenu").ShownSelf);
        Assert.True(Host.Find("PauseButton").ShownSelf);
    }

    [Fact]
    public void Nothing_steers_while_input_is_disabled()
    {
        StartFrozen(touch: true);
        pause.EnableInput = false;
        // A touch and a key arrive together while input is off, so one step covers both steering
        // paths. The clock must stay at zero and the hint must stay up, meaning the run has not
        // started either.
        Host.TouchDown(1, new Vector2(CarScreenX + 200, 300));
        Host.KeyDown(Key.Left);
        Host.Step();
        Assert.Equal(Vector2.Zero, CarBody.Velocity);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(Host.Find("info_Touch").ShownSelf);
    }

    [Fact]
    public void Touching_a_wall_stops_the_car_before_the_touches_are_read()
    {
        StartFrozen(touch: true);
        // The car has to travel to the wall, which it cannot do at time scale zero, so the run is
        // started by hand and given a leftward velocity.
        Clock.TimeScale = 1f;
        CarBody.Velocity = new Vector2(-8, 0);
        Host.StepSeconds(1f);
        var controls = Car.Get<GameControls>()!;
        Assert.True(controls.collided);
        Assert.Equal(-3f, Car.Position.X, 1);
        Host.TouchDown(1, new Vector2(CarScreenX, 300)); // at the car: steering leaves the velocity
        Host.Step();
        // A touch exactly at the car writes no velocity, so the zero read here comes from the wall
        // stop and not from steering.
        Assert.Equal(0f, CarBody.Velocity.X, 3);
    }

    [Theory]
    [InlineData(Key.Left, -8f)]
    [InlineData(Key.A, -8f)]
    [InlineData(Key.Right, 8f)]
    [InlineData(Key.D, 8f)]
    public void Keys_steer_in_every_mode_and_release_stops(Key key, float vx)
    {
        StartFrozen(swipe: true);
        // Keys work although swipe is the selected mode, and the first one also starts the clock,
        // hides the hint and brings the engine sound to full volume.
        Host.KeyDown(key);
        Host.Step();
        Assert.Equal(new Vector2(vx, 0), CarBody.Velocity);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Host.Find("info_Swipe").ShownSelf);
        Assert.Equal(1f, Game.car_Sound!.Volume);
        Host.KeyUp(key);
        Host.Step();
        Assert.Equal(Vector2.Zero, CarBody.Velocity);

        // With no key held the keys leave other steering alone.
        CarBody.Velocity = new Vector2(3, 0);
        // The release above stopped the car once. A velocity of 3 set afterwards must survive a
        // step, or idle keys would cancel touch and button steering.
        Host.Step();
        Assert.Equal(3f, CarBody.Velocity.X, 3);
    }

    [Fact]
    public void The_swipe_hand_swings_one_way_on_odd_seconds_and_back_on_even()
    {
        StartFrozen(swipe: true);
        var hand = Host.Get<UiRect>("Hand");
        float x0 = hand.AnchoredPosition.X;
        Host.StepFrames(10); // real second 0: even, +1.5 a frame, also at time scale 0
        // Ten frames at 1.5 each make 15, and the clock is still frozen, so the hand must be
        // moving on real time.
        Assert.Equal(x0 + 15f, hand.AnchoredPosition.X, 2);
        Host.StepSeconds(1f);
        float x1 = hand.AnchoredPosition.X;
        Host.StepFrames(10);
        // The direction is chosen from the second the hand itself holds, not assumed to be 1,
        // because the frames stepped so far may not end exactly on a second.
        Assert.Equal(Host.Find("Hand").Get<GuideToSwipe>()!.real_time_holder % 2 == 1 ? x1 - 15f : x1 + 15f, hand.AnchoredPosition.X, 2);
    }
}

/// <summary>
/// Covers pausing both before the first move and during a drive, since resume must restore a
/// waiting clock in one case and a running clock in the other.
/// </summary>
public class PauseTests : GameTest
{
    /// <summary>A run that waits for its first move (the swipe hint is up) and has drawn one frame.</summary>
    private void StartWaiting()
    {
        // The mode comes from a newly made settings store, and the assertion below confirms that
        // this leads to swipe.
        StartRun(() => RunStart.LoadControlMode(new SettingsStore()));
        Clock.TimeScale = 0f;
        Assert.True(Host.Find("info_Swipe").ShownInScene);
    }

    private void PauseBy(string how)
    {
        switch (how)
        {
            case "button": Host.Click("PauseButton"); break;
            case "esc": Host.Back(); break;
            case "p": Host.KeyDown(Key.P); break;
            case "focus": Host.Engine.Focused = false; break;
        }
        // The first step lets the game see the input. Key and focus are then put back and a second
        // step runs, so the final check also proves that regaining focus does not close the menu.
        Host.Step();
        Host.KeyUp(Key.P);
        Host.Engine.Focused = true;
        Host.Step();
        Assert.True(Host.Find("PauseMenu").ShownSelf);
    }

    private void ResumeBy(string how)
    {
        switch (how)
        {
            case "button": Host.Click("ResumeButton"); break;
            case "esc": Host.Back(); break;
            case "p": Host.KeyDown(Key.P); break;
        }
        Host.Step();
        // P is released before returning, so a later press counts as a new one. There is no focus
        // case because focus alone does not resume.
        Host.KeyUp(Key.P);
        Assert.False(Host.Find("PauseMenu").ShownSelf);
    }

    /// <summary>Widgets draw in tree order, each canvas over the ones sorted before it.</summary>
    private static int DrawPlace(SceneObject widget)
    {
        int place = 0, found = -1;
        void Walk(SceneObject o)
        {
            // The place is taken before the counter rises and before the children are walked, so a
            // parent ranks below its children and earlier siblings below later ones. A root gets
            // 0, its first child 1, that child's child 2, and the root's second child 3.
            if (o == widget) found = place;
            place++;
            foreach (var child in o.Children) Walk(child);
        }
        // Counting has to begin at the topmost ancestor, otherwise places of widgets from
        // different branches could not be compared.
        var root = widget;
        while (root.Parent != null) root = root.Parent;
        Walk(root);
        return found;
    }

    [Fact]
    public void The_pause_menu_draws_over_every_hint_and_the_tap_buttons()
    {
        StartWaiting();
        // A higher place is drawn later and so lies on top; the menu's must exceed that of each
        // listed widget.
        int menu = DrawPlace(Host.Find("PauseMenu"));
        foreach (var name in new[] { "info_Tap", "info_Touch", "info_Swipe", "Hand", "goLeft", "goRight" })
            Assert.True(menu > DrawPlace(Host.Find(name)), name + " draws over the pause menu");
    }

    [Theory]
    [InlineData("button", "button")]
    [InlineData("esc", "esc")]
    [InlineData("p", "p")]
    [InlineData("focus", "button")]
    public void A_run_paused_before_its_first_move_waits_for_it_again_after_resume(string pauseHow, string resumeHow)
    {
        StartWaiting();
        var start = Car.Position;
        PauseBy(pauseHow);
        ResumeBy(resumeHow);

        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(pause.EnableInput);
        Assert.True(Host.Find("PauseButton").ShownSelf);
        Assert.True(Host.Find("info_Swipe").ShownInScene);
        Assert.Equal(0f, Game.car_Sound!.Volume);
        // Three seconds pass with the clock at zero. The car must neither move nor crash, which
        // shows resume did not quietly start the run.
        Host.StepSeconds(3f);
        Assert.False(Game.car_Crashed);
        Assert.Equal(start, Car.Position);

        // The first move starts it as usual.
        Host.KeyDown(Key.Right);
        Host.Step();
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Host.Find("info_Swipe").ShownInScene);
        Assert.Equal(1f, Game.car_Sound.Volume);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("esc")]
    [InlineData("p")]
    public void A_moving_run_drives_on_after_resume(string how)
    {
        StartWaiting();
        // One short key press is enough to start the run. After the release the car stands still
        // but the clock stays at 1, and that is the value resume has to restore.
        Host.KeyDown(Key.Right);
        Host.Step();
        Host.KeyUp(Key.Right);
        Host.Step();
        PauseBy(how);
        Assert.Equal(0f, Clock.TimeScale);
        ResumeBy(how);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.True(Game.car_Sound!.IsPlaying && !Game.car_Sound.IsPaused);
        Assert.Equal(1f, Game.car_Sound.Volume);
    }
}

/// <summary>
/// Starts from a run whose clock is already going and also checks that pausing turns input off.
/// </summary>
public class DesktopPauseTests : GameTest
{
    [Theory]
    [InlineData("esc")]
    [InlineData("p")]
    [InlineData("focus")]
    public void Esc_P_or_losing_focus_pauses_the_run(string how)
    {
        StartRun();
        Clock.TimeScale = 1f;
        switch (how)
        {
            case "esc": Host.Back(); break;
            case "p": Host.KeyDown(Key.P); break;
            default: Host.Engine.Focused = false; break;
        }
        Host.Step();
        Assert.Equal(0f, Clock.TimeScale);
        Assert.False(pause.EnableInput);
        Assert.True(Host.Find("PauseMenu").ShownSelf);
    }

    [Fact]
    public void Nothing_to_pause_after_a_crash()
    {
        StartRun();
        // The hidden pause button stands for the crashed state here; no crash is played. Back must
        // then leave the menu closed.
        Host.Find("PauseButton").Hide();
        Host.Back();
        Host.Step();
        Assert.False(Host.Find("PauseMenu").ShownSelf);
    }
}
