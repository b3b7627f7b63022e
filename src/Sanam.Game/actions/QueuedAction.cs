namespace Sanam.Game;

public partial class ActionCore
{
    /// <summary>
    /// An action as the queue holds it: the typed action, or a text that is no well-formed action and the reason. The
    /// text of a typed action is written only when someone asks for it (the log, a listener that keeps texts) and then
    /// kept; a text that came from outside is kept as it came.
    /// </summary>
    public sealed class QueuedAction
    {
        private string? text;

        internal QueuedAction(Action action)
        {
            Action = action;
            Error = "";
        }

        internal QueuedAction(string text, Action? action, string error)
        {
            this.text = text;
            Action = action;
            Error = error;
        }

        /// <summary>The action, or null when the text could not be read as one.</summary>
        public Action? Action { get; }

        /// <summary>Why the text could not be read as an action ("" when it could).</summary>
        public string Error { get; }

        public string Text => text ??= Action!.SaveToString();

        public override string ToString() => Text;

        public static implicit operator string(QueuedAction queued) => queued.Text;
    }

    /// <summary>A processed action (null when its text was dropped as malformed) and its text, which is written on first read.</summary>
    public delegate void ActionProcessedHandler(QueuedAction text, Action? action);
}
