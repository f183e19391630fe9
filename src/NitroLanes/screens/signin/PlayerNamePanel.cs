using System.Text;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using NitroLanes.Protocol;

namespace NitroLanes;

/// <summary>
/// The sign-in panel of the menu scene: asks a new player for a name. Typed characters go into
/// the field, Backspace removes the last one (repeating while held), Enter or OK answers, Cancel or
/// Esc gives up the sign-in.
/// Sits on an object that stays shown; <see cref="Panel"/> is what opens and closes, as an overlay
/// on the menu's screens, whose back key is its Cancel.
/// </summary>
public class PlayerNamePanel : Behaviour
{
    public SceneObject? Panel;
    public UiLabel? NameText;
    public UiLabel? ProblemText;
    public UiButton? OkButton;
    public UiButton? CancelButton;

    // A held Backspace deletes once, then again after a pause, then steadily, as a text field does.
    private const float RepeatDelay = 0.45f, RepeatInterval = 0.05f;

    private readonly StringBuilder _typed = new(PlayerName.MaxLength);
    private PlayerNamePrompt? _prompt;
    private float _backspaceHeld;

    public string Typed => _typed.ToString();

    public bool IsOpen => Panel is { ShownSelf: true };

    protected override void Created()
    {
        OkButton?.OnClick(Ok);
        CancelButton?.OnClick(Cancel);
        Panel?.Hide();
        _prompt = GameServices.NamePrompt;
        _prompt?.Attach(this);
    }

    protected override void Detached() => _prompt?.Detach(this);

    /// <summary>Shows the question; asked again after a bad name, the typed text stays for correcting.</summary>
    internal void Open(string? problem)
    {
        if (ProblemText != null)
        {
            float width = ProblemText.Object.Get<UiRect>()?.SizeDelta.X ?? 0f;
            ProblemText.Text = problem == null ? "" : width > 0 ? UiKit.Wrap(problem, width, ProblemText.FontSize) : problem;
        }
        _backspaceHeld = 0f;
        RefreshField();
        MenuScreens.OpenFrom(this, Panel);
    }

    public void Ok()
    {
        if (!IsOpen) return;
        MenuScreens.CloseFrom(this, Panel);
        _prompt?.Answer(_typed.ToString());
    }

    public void Cancel()
    {
        if (!IsOpen) return;
        MenuScreens.CloseFrom(this, Panel);
        _prompt?.Answer(null);
    }

    protected override void FrameStep()
    {
        if (!IsOpen) return;
        bool changed = false;
        var chars = Input.TypedChars;
        for (int i = 0; i < chars.Count; i++)
        {
            char c = chars[i];
            if (char.IsControl(c) || _typed.Length >= PlayerName.MaxLength) continue;
            _typed.Append(c);
            changed = true;
        }
        if (BackspaceRepeats() && _typed.Length > 0)
        {
            // A character outside the basic plane is two chars; take both.
            int cut = _typed.Length >= 2 && char.IsLowSurrogate(_typed[^1]) && char.IsHighSurrogate(_typed[^2]) ? 2 : 1;
            _typed.Length -= cut;
            changed = true;
        }
        if (changed) RefreshField();
        if (Input.WasKeyPressed(Key.Enter)) Ok();
    }

    /// <summary>Whether a Backspace press or its repeat falls in this frame (real time: the menu may be frozen).</summary>
    private bool BackspaceRepeats()
    {
        if (!Input.IsKeyDown(Key.Backspace)) { _backspaceHeld = 0f; return false; }
        if (Input.WasKeyPressed(Key.Backspace)) { _backspaceHeld = 0f; return true; }
        float before = _backspaceHeld;
        _backspaceHeld += Time.RealDelta;
        if (_backspaceHeld < RepeatDelay) return false;
        // One deletion for each repeat step crossed in this frame's time; at most one a frame.
        return before < RepeatDelay || (int)((_backspaceHeld - RepeatDelay) / RepeatInterval) > (int)((before - RepeatDelay) / RepeatInterval);
    }

    private void RefreshField()
    {
        if (NameText != null) NameText.Text = _typed.ToString() + "_";
    }
}
