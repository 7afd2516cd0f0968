using System.Collections.Concurrent;

namespace Vorsk.Player.Platform;

/// <summary>
/// Answers the SDK's questions at once from queues a test fills; an empty queue gives the default answer: login with
/// <see cref="Account"/>, payments confirmed, quit as <see cref="QuitAnswer"/>, the menu left open without a choice.
/// Every question asked is kept in <see cref="Asked"/> ("login", "pay", "quit", "menu", "hide menu"). Thread-safe.
/// </summary>
public sealed class ScriptedSdkAnswers : ISdkAnswerSource
{
    public ScriptedSdkAnswers(string account, bool quitAnswer)
    {
        Account = account;
        QuitAnswer = quitAnswer;
    }

    public string Account { get; set; }

    public bool QuitAnswer { get; set; }

    /// <summary>Accounts to answer login dialogs with; null cancels the dialog.</summary>
    public ConcurrentQueue<string?> Logins { get; } = new();

    public ConcurrentQueue<bool> Payments { get; } = new();

    public ConcurrentQueue<bool> Quits { get; } = new();

    public ConcurrentQueue<SdkMenuChoice?> MenuChoices { get; } = new();

    public ConcurrentQueue<string> Asked { get; } = new();

    public void AskLogin(string suggestedAccount, Action<string?> answer)
    {
        Asked.Enqueue("login");
        answer(Logins.TryDequeue(out var account) ? account : Account);
    }

    public void AskPayment(SdkPayment payment, Action<bool> answer)
    {
        Asked.Enqueue("pay");
        answer(!Payments.TryDequeue(out var confirmed) || confirmed);
    }

    public void AskQuit(Action<bool> answer)
    {
        Asked.Enqueue("quit");
        answer(Quits.TryDequeue(out var yes) ? yes : QuitAnswer);
    }

    public void ShowMenu(Action<SdkMenuChoice?> answer)
    {
        Asked.Enqueue("menu");
        if (MenuChoices.TryDequeue(out var choice) && choice is not null) answer(choice);
    }

    public void HideMenu() => Asked.Enqueue("hide menu");
}
