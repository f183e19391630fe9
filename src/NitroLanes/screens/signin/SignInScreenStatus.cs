using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// Keeps the sign-in screen honest: while it waits on the player (no connection, or sign in to
/// play) the loading notice and its spinners are put away, since nothing is loading; and each
/// press of Retry is answered on the no-connection message.
/// </summary>
public class SignInScreenStatus : Behaviour
{
    public SceneObject? ConnectionMessage;
    public SceneObject? SignInMessage;
    /// <summary>What only makes sense while the garage is really loading: the notice and the spinners.</summary>
    public SceneObject?[] Loading = Array.Empty<SceneObject?>();
    public UiButton? Retry;
    public UiLabel? RetryResult;

    private int _retries;
    private bool _wasPressed;

    protected override void FrameStep()
    {
        // Nothing loads while the player reads a message or types a name.
        bool waitingOnPlayer = ConnectionMessage is { ShownSelf: true } || SignInMessage is { ShownSelf: true }
            || GameServices.NamePrompt is { IsAsking: true };
        for (int i = 0; i < Loading.Length; i++) Loading[i]?.SetShown(!waitingOnPlayer);

        // A click is a press that ends over the button; the UI has run the start sequence before this step.
        bool pressed = Retry is { IsPressed: true };
        if (_wasPressed && !pressed && Retry != null && Input.PointerReleasedThisFrame &&
            Retry.Object.Get<UiRect>() is { } rect && rect.ScreenRect.Contains(Input.PointerPosition))
        {
            _retries++;
            if (RetryResult != null)
                RetryResult.Text = GameServices.IsNetworkReachable
                    ? "Connected - signing in..."
                    : _retries == 1 ? "Tried again: still no connection." : $"Tried {_retries} times: still no connection.";
        }
        _wasPressed = pressed;
    }
}
