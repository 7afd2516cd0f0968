namespace Vorsk.Player.Platform;

/// <summary>
/// Who answers the desktop SDK's questions: the dialogs drawn in the window (<see cref="SdkDialogOverlay"/>) or, in
/// headless runs and tests, a script of answers (<see cref="ScriptedSdkAnswers"/>). Questions may be asked on any
/// thread; an answer is given once, later or at once, on the answering side's thread.
/// </summary>
public interface ISdkAnswerSource
{
    /// <summary>Asks for the account to log in with (offering <paramref name="suggestedAccount"/>); null or an empty text cancels.</summary>
    void AskLogin(string suggestedAccount, Action<string?> answer);

    /// <summary>Asks the player to confirm a payment.</summary>
    void AskPayment(SdkPayment payment, Action<bool> answer);

    /// <summary>Asks whether to leave the game.</summary>
    void AskQuit(Action<bool> answer);

    /// <summary>Shows the SDK's menu; the answer is the player's choice, or null when the menu was closed without one.</summary>
    void ShowMenu(Action<SdkMenuChoice?> answer);

    /// <summary>Hides the menu without a choice.</summary>
    void HideMenu();
}
