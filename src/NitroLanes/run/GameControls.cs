/*
 * Turns keys, gamepad, touches and drags into the car's sideways movement. Each frame the keys are
 * read first, then touch or tap mode according to the settings; these steer through the body's
 * velocity, while a swipe drag writes the car's position directly. The contact callbacks set the
 * collision flag that the frame step reads. A press must come before a drag, because it stores the
 * offset and screen height the drag uses.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Steering on every player car: touch, tap and swipe, plus the desktop arrow keys.</summary>
public class GameControls : Behaviour
{
    public const float SteerSpeed = 8f;

    /// <summary>
    /// Where a drag leaves the car at the road's edges: past -2.75 it snaps to -3, past 3.5 to 3.75.
    /// The walls stand where a car touching them is at the snap values.
    /// </summary>
    public const float LeftStop = -3f, RightStop = 3.75f;
    private const float SnapReach = 0.25f;

    /// <summary>
    /// Forwards to the current session's run, so the value belongs to that run and not to this
    /// class; the frame step writes it again each frame.
    /// </summary>
    public static SceneObject? player { get => GameSession.Current.Run.PlayerCar; set => GameSession.Current.Run.PlayerCar = value; }

    public Camera? camera;
    public bool twoFingersTouching = false;
    public bool OneFingerReleased = false;
    public SceneObject? road_Object;
    public SceneObject? pause_Menu;
    public RoadMove? script;
    public bool collided = false;
    public UiButton? pauseBtn;
    public Vector2 mOffset;
    public float mYCoord;

    /// <summary>
    /// Remembers that a key was held, so its release stops the car once instead of zeroing a
    /// touch's velocity every frame.
    /// </summary>
    private bool _keySteering;

    protected override void Started()
    {
        camera = Engine.Camera;
        script = road_Object?.Get<RoadMove>();
    }

    private Body? CarBody => Object.Get<Body>();

    private void SetVelocity(Vector2 v)
    {
        var body = CarBody;
        if (body != null) body.Velocity = v;
    }

    /// <summary>What every steering input does first: the hint goes, time runs, the engine is heard.</summary>
    private static void StartMoving(SceneObject? hint)
    {
        hint?.Hide();
        GameSession.Current.Run.Phase = RunPhase.Driving;
        if (Game.car_Sound != null) Game.car_Sound.Volume = 1f;
    }

    protected override void FrameStep()
    {
        var cam = camera ?? Engine.Camera;
        // The car's X in screen units, so that Steer can compare it with touch positions.
        float a = cam.WorldToScreen(Object.Position).X;
        player = Object;

        // Has to run before the return below, which leaves when there are no touches.
        KeySteering();

        if (!pause.EnableInput || Input.TouchCount == 0) return;

        if (SettingsNControls.touch_Selected)
        {
            // Comes before the touch loop, so a finger that lands in this frame can still steer
            // the car away.
            if (collided) SetVelocity(Vector2.Zero);
            StartMoving(script?.info_Touch);
            int count = Input.TouchCount;
            for (int i = 0; i < Input.TouchCount; i++)
            {
                if (count == 2) { twoFingersTouching = true; OneFingerReleased = false; }
                // Example: one finger holds left and a second taps right. Lifting the second
                // zeroes the velocity; once the count is 1 this flag lets the finger still resting
                // on the left steer again.
                if (twoFingersTouching && count == 1) { twoFingersTouching = false; OneFingerReleased = true; }
                var touch = Input.GetTouch(i);
                switch (touch.Phase)
                {
                    case TouchPhase.Began: Steer(touch.Position.X, a); break;
                    case TouchPhase.Ended: SetVelocity(Vector2.Zero); break;
                    case TouchPhase.Stationary: if (OneFingerReleased) Steer(touch.Position.X, a); break;
                }
            }
        }
        else if (SettingsNControls.tap_Selected)
        {
            if (collided) SetVelocity(Vector2.Zero);
            if (RoadMove.leftBtnPressed || RoadMove.rightBtnPressed) StartMoving(script?.info_Tap);
        }
    }

    private void Steer(float touchX, float carX)
    {
        // A touch exactly at the car's X changes nothing.
        if (touchX < carX) SetVelocity(new Vector2(-SteerSpeed, 0));
        else if (touchX > carX) SetVelocity(new Vector2(SteerSpeed, 0));
    }

    /// <summary>The steering keys (arrows / A-D unless rebound) and the gamepad, in every control mode.</summary>
    private void KeySteering()
    {
        if (!pause.EnableInput) { _keySteering = false; return; }
        bool left = Input.IsDown(InputAction.SteerLeft);
        bool right = Input.IsDown(InputAction.SteerRight);
        if (left || right)
        {
            // With both directions held the velocity stays as it was, yet the run still starts.
            if (left != right) SetVelocity(new Vector2(left ? -SteerSpeed : SteerSpeed, 0));
            StartMoving(script?.SelectedHint);
            _keySteering = true;
        }
        else if (_keySteering)
        {
            // Only a key release stops the car; with no key held the keys leave it alone.
            SetVelocity(Vector2.Zero);
            _keySteering = false;
        }
    }

    protected override void ContactBegan(SceneObject other)
    {
        if (other.Name == "Quad") collided = true;
    }

    protected override void ContactEnded(SceneObject other) => collided = false;

    public Vector3 GetMouseAsWorldPoint()
    {
        var cam = camera ?? Engine.Camera;
        // Takes only X from the pointer; Y is the height stored at the press, so a drag moves the
        // car sideways.
        var w = cam.ScreenToWorld(new Vector2(Input.PointerPosition.X, mYCoord));
        return new Vector3(w.X, w.Y, 0f);
    }

    protected override void PointerPressed()
    {
        var cam = camera ?? Engine.Camera;
        // Set before GetMouseAsWorldPoint is called, which reads it.
        mYCoord = cam.WorldToScreen(Object.Position).Y;
        var p = Object.Position;
        var m = GetMouseAsWorldPoint();
        mOffset = new Vector2(p.X - m.X, p.Y - m.Y);
    }

    protected override void PointerDragged()
    {
        if (pause.EnableInput && SettingsNControls.swipe_Selected)
        {
            StartMoving(script?.info_Swipe);
            var m = GetMouseAsWorldPoint();
            Object.Position = new Vector2(m.X + mOffset.X, m.Y + mOffset.Y);
        }
        var pos = Object.Position;
        // Applies in every control mode. A car at 1 pressed at 0.4 has offset 0.6; dragging to 3
        // gives 3.6, which is past 3.5 and becomes 3.75.
        if (pos.X < LeftStop + SnapReach) pos.X = LeftStop;
        if (pos.X > RightStop - SnapReach) pos.X = RightStop;
        if (pos != Object.Position) Object.Position = pos;
    }

    protected override void PointerReleased()
    {
        pause.PauseRun(Time, pauseBtn);
        pause_Menu?.Show();
    }
}
