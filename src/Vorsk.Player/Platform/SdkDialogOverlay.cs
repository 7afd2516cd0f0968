/*
 * Callers on whatever thread put questions and menu requests into two concurrent queues, and
 * Update, on the main thread, takes them out and keeps the current dialog, the menu callback and
 * the account text. Update also turns keys into edits of the login field, while OnGui draws the
 * current state and reacts to its buttons. Keys and buttons end in the same few answer methods,
 * which clear the state first and then call the asker back.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Vorsk.Engine.Core;
using Vorsk.Engine.ImmediateGui;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;

namespace Vorsk.Player.Platform;

/// <summary>
/// The desktop SDK's dialogs, drawn over the game in the window: the login dialog with an account field (type, Backspace,
/// Enter logs in, Escape cancels), the payment confirmation, the quit question and the SDK menu (switch account, log
/// out). One dialog shows at a time, in the order they were asked for; the menu waits behind dialogs. Questions may
/// come from any thread; answers are given on the main thread.
/// </summary>
public sealed class SdkDialogOverlay : Behaviour, ISdkAnswerSource
{
    const float Width = 320f;

    enum Kind { Login, Payment, Quit }

    /// <summary>
    /// Text is the suggested account for a login and the question itself for the other kinds. One
    /// of the two callbacks is set: OnLogin for a login, OnConfirm for a payment or the quit
    /// question.
    /// </summary>
    sealed record Dialog(Kind Kind, string Text, Action<string?>? OnLogin, Action<bool>? OnConfirm);

    readonly ConcurrentQueue<Dialog> _asked = new();
    /// <summary>
    /// Shows and hides share one queue so that their order survives. Update applies whatever is
    /// waiting in a single frame, so a show followed by a hide leaves the menu closed without
    /// calling its answer.
    /// </summary>
    readonly ConcurrentQueue<(bool Show, Action<SdkMenuChoice?>? Answer)> _menuChanges = new();
    Dialog? _current;
    Action<SdkMenuChoice?>? _menu;
    string _account = string.Empty;

    /// <summary>The dialog on screen: "login", "pay", "quit", or null.</summary>
    public string? Showing => _current?.Kind switch { Kind.Login => "login", Kind.Payment => "pay", Kind.Quit => "quit", _ => null };

    /// <summary>The text in the account field.</summary>
    public string AccountField => _account;

    public bool MenuShown => _menu is not null;

    public void AskLogin(string suggestedAccount, Action<string?> answer) =>
        _asked.Enqueue(new Dialog(Kind.Login, suggestedAccount, answer, null));

    public void AskPayment(SdkPayment payment, Action<bool> answer) =>
        _asked.Enqueue(new Dialog(Kind.Payment,
            string.Format(CultureInfo.InvariantCulture, "Pay {0} for {1} x {2}?", payment.Price, payment.Quantity, payment.ProductName), null, answer));

    public void AskQuit(Action<bool> answer) => _asked.Enqueue(new Dialog(Kind.Quit, "Leave the game?", null, answer));

    public void ShowMenu(Action<SdkMenuChoice?> answer) => _menuChanges.Enqueue((true, answer));

    public void HideMenu() => _menuChanges.Enqueue((false, null));

    protected override void Update()
    {
        while (_menuChanges.TryDequeue(out var change)) _menu = change.Show ? change.Answer : null;
        // The next question is taken only once the current one is answered, which keeps the order
        // of asking. The field is refilled here, so text typed for an earlier login doesn't carry
        // over.
        if (_current is null && _asked.TryDequeue(out var next))
        {
            _current = next;
            _account = next.Kind == Kind.Login ? next.Text : string.Empty;
        }
        if (_current is not { Kind: Kind.Login }) return;
        // Control characters are dropped because Backspace and Enter are handled as keys below.
        // The limit of 64 applies to typing; a longer suggested account is kept but can't grow.
        foreach (char c in Input.InputString)
            if (!char.IsControl(c) && _account.Length < 64) _account += c;
        if (Input.GetKeyDown(KeyCode.Backspace) && _account.Length > 0) _account = _account[..^1];
        // Checked after the typed characters are added, so text arriving in the same frame as
        // Enter is part of the answer. Enter wins if Escape is pressed in that frame too.
        if (Input.GetKeyDown(KeyCode.Return)) AnswerLogin(_account);
        else if (Input.GetKeyDown(KeyCode.Escape)) AnswerLogin(null);
    }

    protected override void OnGui()
    {
        // An open menu keeps its callback while a dialog hides it and is drawn again when no
        // dialog is current.
        if (_current is { } dialog)
        {
            DrawDialog(dialog);
            return;
        }
        if (_menu is not null) DrawMenu();
    }

    void DrawDialog(Dialog dialog)
    {
        float x = (Screen.Width - Width) * 0.5f, y = Screen.Height * 0.35f;
        var fill = Gui.BackgroundColor;
        // Half-transparent black over the whole screen, then the nearly opaque panel. The previous
        // colour is put back afterwards so that the buttons and later GUI code don't inherit
        // these.
        Gui.BackgroundColor = new Color(0f, 0f, 0f, 0.5f);
        Gui.Box(new Rect(0, 0, Screen.Width, Screen.Height));
        Gui.BackgroundColor = new Color(0.12f, 0.14f, 0.2f, 0.95f);
        Gui.Box(new Rect(x, y, Width, 150f), dialog.Kind switch { Kind.Login => "Log in", Kind.Payment => "Payment", _ => "Quit" });
        Gui.BackgroundColor = fill;
        if (dialog.Kind == Kind.Login)
        {
            Gui.Label(new Rect(x + 12, y + 34, Width - 24, 20), "Account");
            // The cursor blinks once a second: at 0.3 s the doubled time truncates to 0, which is
            // even, so the bar shows; at 0.7 s it truncates to 1 and the bar is hidden.
            Gui.Box(new Rect(x + 12, y + 56, Width - 24, 28), _account + (((int)(Time.RealtimeSinceStartup * 2) & 1) == 0 ? "|" : ""));
            if (Gui.Button(new Rect(x + 12, y + 104, 140, 34), "Log in")) AnswerLogin(_account);
            if (Gui.Button(new Rect(x + Width - 152, y + 104, 140, 34), "Cancel")) AnswerLogin(null);
            return;
        }
        Gui.Label(new Rect(x + 12, y + 40, Width - 24, 50), dialog.Text);
        string yes = dialog.Kind == Kind.Payment ? "Pay" : "Quit";
        if (Gui.Button(new Rect(x + 12, y + 104, 140, 34), yes)) Confirm(true);
        if (Gui.Button(new Rect(x + Width - 152, y + 104, 140, 34), "Cancel")) Confirm(false);
    }

    void DrawMenu()
    {
        float x = Screen.Width - 150f;
        if (Gui.Button(new Rect(x, 10, 140, 30), "Switch account")) ChooseFromMenu(SdkMenuChoice.SwitchAccount);
        if (Gui.Button(new Rect(x, 46, 140, 30), "Log out")) ChooseFromMenu(SdkMenuChoice.Logout);
    }

    void ChooseFromMenu(SdkMenuChoice choice)
    {
        // The menu is closed before the callback runs, so it stays closed even if the callback
        // throws.
        var answer = _menu;
        _menu = null;
        answer?.Invoke(choice);
    }

    void AnswerLogin(string? account)
    {
        // Clearing the dialog before the callback means a second answer in the same frame finds
        // null and does nothing, so the asker is called once. Blank text counts as a cancel, and "
        // bob " is answered as "bob".
        var dialog = _current;
        _current = null;
        dialog?.OnLogin?.Invoke(string.IsNullOrWhiteSpace(account) ? null : account.Trim());
    }

    void Confirm(bool yes)
    {
        var dialog = _current;
        _current = null;
        dialog?.OnConfirm?.Invoke(yes);
    }
}
