namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The queue of dialogs waiting to be shown.</summary>
public sealed partial class ComplianceDialogController
{
    /// <summary>Dialogs waiting, first shown first; Promote puts one in front.</summary>
    /// <remarks>No priorities and no duplicate check: the same type may wait twice.</remarks>
    public sealed class DialogQueue
    {
        private readonly ComplianceDialogController _dialogController;

        // Used as a queue with a front insert, whatever its name.
        private readonly List<QueueStack> _stack = new();

        internal DialogQueue(ComplianceDialogController dialogController) => _dialogController = dialogController;

        /// <summary>How many dialogs wait.</summary>
        public int Count => _stack.Count;

        /// <summary>The types waiting, head first.</summary>
        public IReadOnlyList<DialogType> Types => _stack.Select(e => e.DialogType).ToArray();

        public DialogQueue Add(
            DialogType type,
            Dictionary<DialogOptions, object>? options = null,
            EventHandler? onLoad = null,
            EventHandler? onDismiss = null,
            DialogType? ownerDialogType = null)
        {
            _stack.Add(new QueueStack(type, options, onLoad, onDismiss, ownerDialogType));
            return this;
        }

        public DialogQueue Promote(
            DialogType type,
            Dictionary<DialogOptions, object>? options = null,
            EventHandler? onLoad = null,
            EventHandler? onDismiss = null,
            DialogType? ownerDialogType = null)
        {
            _stack.Insert(0, new QueueStack(type, options, onLoad, onDismiss, ownerDialogType));
            return this;
        }

        public DialogQueue Add(DialogType type, Action<ComplianceDialogController> callback)
        {
            _stack.Add(new QueueStack(type, callback));
            return this;
        }

        public DialogQueue Promote(DialogType type, Action<ComplianceDialogController> callback)
        {
            _stack.Insert(0, new QueueStack(type, callback));
            return this;
        }

        public DialogQueue Clear()
        {
            _stack.Clear();
            return this;
        }

        /// <summary>Takes the head and shows it; <see cref="DialogType.None"/> when nothing waits or the head is of that type.</summary>
        public DialogType DequeueAndShow()
        {
            while (_stack.Count > 0)
            {
                var head = _stack[0];
                _stack.RemoveAt(0);

                // A dialog the template lacks would never be hidden again, and the queue would stand still for good.
                if (!head.HasCallback && head.DialogType != DialogType.None && !_dialogController.HasDialog(head.DialogType))
                {
                    _dialogController.LogSkippedEntry(head.DialogType);
                    continue;
                }

                head.Show(_dialogController);
                return head.DialogType;
            }

            return DialogType.None;
        }
    }

    /// <summary>One waiting dialog: its type with the arguments to show it with, or a callback that shows something itself.</summary>
    public sealed class QueueStack
    {
        private readonly DialogType _type;
        private readonly Dictionary<DialogOptions, object>? _options;
        private readonly Action<ComplianceDialogController>? _callback;
        private readonly EventHandler? _onLoad;
        private readonly EventHandler? _onDismiss;
        private readonly DialogType? _ownerDialogType;

        public QueueStack(DialogType type, Dictionary<DialogOptions, object>? options, EventHandler? onLoad, EventHandler? onDismiss, DialogType? ownerDialogType)
        {
            _type = type;
            _options = options;
            _onLoad = onLoad;
            _onDismiss = onDismiss;
            _ownerDialogType = ownerDialogType;
        }

        public QueueStack(DialogType type, Action<ComplianceDialogController> callback)
        {
            _type = type;
            _callback = callback;
        }

        public DialogType DialogType => _type;

        internal bool HasCallback => _callback != null;

        public void Show(ComplianceDialogController dialogController)
        {
            if (_callback != null)
            {
                _callback(dialogController);
                return;
            }

            dialogController.ShowDialog(_type, _options, _onLoad, _onDismiss, _ownerDialogType);
        }
    }
}
