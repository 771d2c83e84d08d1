using System.Globalization;
using System.Text;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The real-name popup: the player's legal name and identity card number, checked for their form here and then by
/// the verification service; the service's answer comes as a toast. Once verified the player's "pi" is kept and
/// the popup never opens again; "later" closes it until the next launch. The fields are emptied whenever the popup
/// closes, so nothing typed outlives it.
/// </summary>
public sealed class IdentityPopup : PopupBase
{
    public const int NameLimit = 30;

    public InputField nameField = null!;
    public InputField numberField = null!;
    public Button btnSubmit = null!;
    public Button btnLater = null!;

    /// <summary>What is wrong with the form, or that the check is under way.</summary>
    public Text message = null!;

    private Routine? _check;

    /// <summary>Whether a check is waiting for the service's answer.</summary>
    public bool IsChecking => _check is { IsRunning: true };

    protected override void AwakeProc()
    {
        btnSubmit.onClick += Submit;
        btnLater.onClick += ClickClose;
        nameField.characterLimit = NameLimit;
        nameField.onValidateInput = NameCharacter;
        numberField.characterLimit = IdentityNumber.Length;
        numberField.onValidateInput = NumberCharacter;
        nameField.next = numberField;
        numberField.previous = nameField;
        nameField.onSubmit += _ => numberField.Focus();
        numberField.onSubmit += _ => Submit();
    }

    protected override void OnEnableProc()
    {
        Say("");
        btnSubmit.interactable = true;
        nameField.Focus();
    }

    protected override void OnDisableProc()
    {
        nameField.SetTextWithoutNotify("");
        numberField.SetTextWithoutNotify("");
    }

    /// <summary>The submit button: the form is checked here first; only a well-formed one is sent.</summary>
    public void Submit()
    {
        if (IsChecking) return;
        var name = nameField.text.Trim();
        var number = numberField.text.ToUpperInvariant();
        if (name.Length == 0)
        {
            Say("identity_need_name");
            nameField.Focus();
            return;
        }
        if (!IdentityNumber.IsValid(number, TimeManager.Today == default ? DateTime.Today : TimeManager.Today))
        {
            Say("identity_bad_number");
            numberField.Focus();
            return;
        }
        Say("identity_checking");
        btnSubmit.interactable = false;
        _check = IdentityHelper.RequestCheck(this, AccountId(), name, number, OnVerified, OnEnded);
    }

    private void OnVerified(string pi)
    {
        IdentityDataManager.Instance.SetVerified(pi);
        IdentityGate.Instance.ReportLogin();
        GameTips.Instance.PopTips(Localization.Get("identity_done"));
        ClickClose();
    }

    private void OnEnded(IdentityCheckEnd end)
    {
        btnSubmit.interactable = true;
        Say(end switch
        {
            IdentityCheckEnd.NoAnswer or IdentityCheckEnd.BadReply => "identity_no_answer",
            IdentityCheckEnd.Refused => "identity_off",
            // The service's own answer is the toast.
            _ => "",
        });
    }

    private void Say(string term) => message.text = term.Length == 0 ? "" : Localization.Get(term);

    /// <summary>The game's account for the player: the platform's player id when it gives one, else this device's.</summary>
    public static string AccountId()
    {
        var pid = PlatformDataHelper.GetPid();
        return pid != "000" && pid.Length is > 0 and <= 32 ? pid : App.DeviceId;
    }

    /// <summary>Letters of any script (Chinese included), their marks, the middle dot of names like 阿依古丽·买买提, and spaces.</summary>
    internal static Rune? NameCharacter(string text, int index, Rune rune)
    {
        if (Rune.IsLetter(rune)) return rune;
        var category = Rune.GetUnicodeCategory(rune);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark) return index > 0 ? rune : null;
        if (rune.Value is 0xB7 or 0x2022 or 0x30FB or 0xFF0E) return index > 0 ? new Rune(0xB7) : null;
        if (rune.Value is ' ' or 0x3000) return index > 0 ? new Rune(' ') : null;
        return null;
    }

    /// <summary>Digits (full-width ones from a Chinese input method made plain) and, as the last character only, X.</summary>
    internal static Rune? NumberCharacter(string text, int index, Rune rune)
    {
        int v = rune.Value;
        if (v is >= 0xFF10 and <= 0xFF19) v = '0' + (v - 0xFF10);
        if (v is 0xFF38 or 0xFF58) v = 'X';
        if (v is >= '0' and <= '9' && index < IdentityNumber.Length) return new Rune(v);
        if (v is 'x' or 'X' && index == IdentityNumber.Length - 1) return new Rune('X');
        return null;
    }
}
