using System.Text;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>
/// The sign-in panel of the menu scene: asks a new player for a name. Typed characters go into
/// the field, Backspace removes the last one, Enter or OK answers, Cancel gives up the sign-in.
/// Sits on an object that stays shown; <see cref="Panel"/> is what opens and closes.
/// </summary>
public class PlayerNamePanel : Behaviour
{
    public SceneObject? Panel;
    public UiLabel? NameText;
    public UiLabel? ProblemText;
    public UiButton? OkButton;
    public UiButton? CancelButton;

    private readonly StringBuilder _typed = new(PlayerName.MaxLength);
    private PlayerNamePrompt? _prompt;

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
        if (ProblemText != null) ProblemText.Text = problem ?? "";
        RefreshField();
        Panel?.Show();
    }

    public void Ok()
    {
        if (!IsOpen) return;
        Panel?.Hide();
        _prompt?.Answer(_typed.ToString());
    }

    public void Cancel()
    {
        if (!IsOpen) return;
        Panel?.Hide();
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
        if (Input.WasKeyPressed(Key.Backspace) && _typed.Length > 0)
        {
            // A character outside the basic plane is two chars; take both.
            int cut = _typed.Length >= 2 && char.IsLowSurrogate(_typed[^1]) && char.IsHighSurrogate(_typed[^2]) ? 2 : 1;
            _typed.Length -= cut;
            changed = true;
        }
        if (changed) RefreshField();
        if (Input.WasKeyPressed(Key.Enter)) Ok();
    }

    private void RefreshField()
    {
        if (NameText != null) NameText.Text = _typed.ToString() + "_";
    }
}
