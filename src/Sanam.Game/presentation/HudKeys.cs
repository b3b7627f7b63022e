using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Keyboard help for a desktop player: Space presses the next-phase button and Enter the done button while they are
/// shown (Enter also starts the next match from the end panel when it offers one); Escape closes the match log
/// when it is open and is the back button otherwise.
/// </summary>
public sealed class HudKeys : Component
{
    protected override void Update()
    {
        var ui = UICore.Instance;
        if (ui == null) return;
        var input = World.Input;
        var space = input.GetKeyDown(Key.Space);
        var enter = input.GetKeyDown(Key.Enter);
        var escape = input.GetKeyDown(Key.Escape);
        // A key held over a drag would act on a board the player is still arranging; a pop-up takes the keys itself.
        // The modal search walks the scene's objects, so it waits for a key to be pressed.
        if (!(space || enter || escape) || input.IsDragging || ScreenKit.AnyModalOpen(World)) return;
        if (space && ui.buttonNextPhase.Active) ui.ClickNextPhase();
        if (enter)
        {
            if (ui.buttonDoneSelect.Active) ui.ClickDoneSelect();
            else if (ui.gameEnd.Active && ui.buttonPlayAgain.Active) ui.ClickPlayAgain();
        }
        if (!escape) return;
        // Escape closes the open match log first, as it closes any panel laid over the board, before it means back.
        if (World.FindAll<NarrationView>().FirstOrDefault(v => v.LogOpen) is { } log) log.ToggleLog();
        else ui.ClickBack();
    }
}
