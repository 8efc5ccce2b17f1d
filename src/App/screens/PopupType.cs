/// <summary>The dialogs of the popup service.</summary>
public enum PopupType
{
    /// <summary>Progress bar and an abort button.</summary>
    DownloadProgress = 0,

    /// <summary>Working indicator, no buttons.</summary>
    Indeterminate = 1,

    /// <summary>Message and one button.</summary>
    MessageDismissable = 2,

    /// <summary>Message, confirm and cancel buttons.</summary>
    MessageConfirmCancel = 3,

    /// <summary>One text field, submit and dismiss buttons.</summary>
    UserInput = 4,
}
