using System.Globalization;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Formats.Protocol;
using Torqlane.Game.Race;

namespace Torqlane.Game.Online;

/// <summary>The rules a player name meets before it is stored, the same the server checks, so a name it takes is one the boards take.</summary>
public static class NameRules
{
    /// <summary>The longest name the game stores (the server takes up to 64; boards have room for this many).</summary>
    public const int MaxChars = 24;

    /// <summary>The characters that separate fields in the server's replies; they are not kept in a name.</summary>
    public const string Separators = ",;._|";

    private static readonly string[] Reserved = ["brekkan", "br3kkan", "brekk4n", "br3kk4n"];

    /// <summary>The rules, as the dialog shows them under the input.</summary>
    public const string Summary = "Up to 24 characters; the signs , ; . _ | are left out.";

    /// <summary>The name as it is stored: each separator replaced by U+0000, as the server's filters expect.</summary>
    public static string Filter(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (Separators.Contains(chars[i]))
                chars[i] = GrammarText.Replacement;
        return new string(chars);
    }

    /// <summary>True when the lower-case text holds a spelling of the maker's name.</summary>
    public static bool IsReserved(string text)
    {
        var lower = text.ToLowerInvariant();
        return Reserved.Any(lower.Contains);
    }

    /// <summary>Why <paramref name="text"/> cannot be a name, or null when it can.</summary>
    public static string? Problem(string text)
    {
        if (Filter(text).Replace(GrammarText.Replacement, ' ').Trim().Length == 0)
            return "Type a name";
        if (new StringInfo(text).LengthInTextElements > MaxChars || text.Length > MaxChars * 2)
            return $"At most {MaxChars} characters";
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD')
                return "Only printable characters";
        }
        if (IsReserved(text))
            return "That name is reserved";
        return null;
    }

    /// <summary>The line shown while the player types: the problem, or what will be stored.</summary>
    public static string Hint(string text)
    {
        var problem = Problem(text);
        if (problem is not null)
            return problem;
        var count = new StringInfo(text).LengthInTextElements;
        return text.AsSpan().IndexOfAny(Separators) >= 0
            ? $"{count}/{MaxChars}  (, ; . _ | will be left out)"
            : $"{count}/{MaxChars}";
    }
}

/// <summary>
/// The name dialog: asks a new player for the name their scores appear under and keeps separators out of it.
/// A new player cannot leave it without a name. With a name stored, a text starting with "#" is a promo code.
/// </summary>
public class UserName : Component
{
    /// <summary>Environment variable with the maker pass phrase; without it the maker's account cannot be chosen.</summary>
    public const string PassPhraseVariable = "TORQLANE_MAKER_PASSPHRASE";

    public InputField? textInput;

    /// <summary>The maker login is armed: the next confirmed text is checked as the pass phrase.</summary>
    public bool brekkanLogIn;

    /// <summary>Redeems a promo code (the codes component); null where codes are not offered.</summary>
    public Action<string>? code;

    /// <summary>Closes the dialog; hidden until the player has a name.</summary>
    public GameObject? backButton;

    /// <summary>The name rules, and what is wrong with the text typed, updated as the player types.</summary>
    public Text? ruleText;

    /// <summary>The maker pass phrase (configuration; never shown, logged or sent). Empty: no maker login.</summary>
    public string passPhrase = "";

    /// <summary>Raised when a name has been stored.</summary>
    public event Action<string>? NameChosen;

    public ISettingsStore? settings;

    private ISettingsStore Settings => settings ?? Runtime!.Services.Get<ISettingsStore>();
    private bool _started;

    /// <summary>Shows the dialog; opened on purpose, it stays open for a named player too (to change the name or type a code).</summary>
    public void Open()
    {
        _asked = true;
        GameObject.SetActive(true);
    }

    private bool _asked;

    public override void OnEnable()
    {
        var name = Settings.GetString(RaceKeys.UserName);
        if (name.Length > 0 && textInput is not null)
            textInput.SetTextWithoutNotify(name);
        backButton?.SetActive(name.Length > 0);
        UpdateHint();
        // Typing goes straight into the box: a player should not need Enter or a click before the first letter.
        if (_started && textInput is not null)
            textInput.ActivateInputField();
    }

    public override void Start()
    {
        _started = true;
        if (textInput is not null)
        {
            textInput.OnValueChanged.AddListener(_ => UpdateHint());
            textInput.OnSubmitText.AddListener(_ => OnClick());
            textInput.ActivateInputField();
        }
        // A dialog that starts switched on (not opened by Open) is only there for a player without a name.
        if (Settings.GetString(RaceKeys.UserName).Length > 0)
        {
            if (!_asked)
                Close();
        }
        else
            backButton?.SetActive(false);
    }

    /// <summary>
    /// Esc (or the controller's back button) closes the dialog itself. Over the race's start menu this lets a new
    /// player race first and choose a name later (a time set meanwhile is kept and sent once a name is chosen);
    /// screens with their own back order leave it off.
    /// </summary>
    public bool closeOnBack;

    public override void Update()
    {
        if (closeOnBack && Runtime!.Services.TryGet<InputState>(out var input)
            && (input.GetKeyDown(Key.Escape) || (input.ControllerConnected && input.GetButtonDown(ControllerButton.East))))
            Close();
    }

    /// <summary>The confirm control.</summary>
    public void OnClick()
    {
        if (textInput is null)
            return;
        var store = Settings;
        var stored = store.GetString(RaceKeys.UserName);
        var typed = textInput.Text;
        if (stored.Length > 0 && typed.StartsWith('#'))
        {
            code?.Invoke(typed);
            return;
        }
        if (brekkanLogIn && passPhrase.Length > 0 && typed == passPhrase)
        {
            store.SetString(RaceKeys.UserName, CreateLeaderBoard.MakerName);
            Disarm();
            textInput.SetTextWithoutNotify(CreateLeaderBoard.MakerName);
            backButton?.SetActive(true);
            Close();
            NameChosen?.Invoke(CreateLeaderBoard.MakerName);
            return;
        }
        if (brekkanLogIn)
        {
            // A wrong pass phrase is not taken as a name: it would be stored, logged and shown on every board.
            Disarm();
            textInput.Text = "";
            UpdateHint();
            return;
        }
        var text = NameRules.Filter(typed);
        if (text.Length == 0 || NameRules.IsReserved(text))
        {
            if (text.ToLowerInvariant() == "brekkan")
            {
                brekkanLogIn = true;
                // The pass phrase is typed masked.
                textInput.ContentType = ContentType.Password;
                textInput.Text = "";
                return;
            }
            UpdateHint();
            return;
        }
        if (NameRules.Problem(typed) is { } problem)
        {
            // Refused here rather than by the server at the first upload, where it would cost a score.
            Show(problem);
            return;
        }
        textInput.SetTextWithoutNotify(text);
        if (stored.Length == 0)
            Analytics.Send(Runtime, AnalyticsEvents.NewPlayer);
        store.SetString(RaceKeys.UserName, text);
        backButton?.SetActive(true);
        Log.Log(text);
        Close();
        NameChosen?.Invoke(text);
    }

    /// <summary>Closes the dialog; an armed maker login is cleared.</summary>
    public void Close()
    {
        if (brekkanLogIn && textInput is not null)
        {
            Disarm();
            textInput.SetTextWithoutNotify(Settings.GetString(RaceKeys.UserName));
        }
        GameObject.SetActive(false);
    }

    private void Disarm()
    {
        brekkanLogIn = false;
        if (textInput is not null)
            textInput.ContentType = ContentType.Standard;
    }

    private void UpdateHint() => Show(brekkanLogIn ? "" : textInput is null ? NameRules.Summary : NameRules.Summary + "\n" + NameRules.Hint(textInput.Text));

    private void Show(string text)
    {
        if (ruleText is not null)
            ruleText.Value = text;
    }
}
