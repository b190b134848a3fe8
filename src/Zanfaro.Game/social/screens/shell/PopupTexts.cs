/*
 * Turns a message code into a popup ready to show: For picks a title key, a text key and an
 * optional value from one table, and Text looks both keys up in the current interface language.
 * Error localizes only its title and passes the message through. Neither opens anything;
 * ViewController.ShowPopupMSG hands the result of For to the popup panel.
 */
using Zanfaro.Game.Localization;

namespace SocialApp;

/// <summary>The title and text of each fixed popup, in the interface language.</summary>
public static class PopupTexts
{
    public static PopupMessage For(MessageCode code, AppSettings settings, Action? callback)
    {
        // The cast on the first null types the third slot as object?, so arms with a setting and
        // arms with null fit one tuple. With MinAllowPasswordCharacters at 6, SmallPassword gives
        // "socialErrorTitle", "socialSmallPassword" and 6. A code without an arm gives two empty
        // keys, hence a popup with a blank title and text rather than an exception.
        var (title, text, value) = code switch
        {
            MessageCode.EmptyEmail => ("socialErrorTitle", "socialEmptyEmail", (object?)null),
            MessageCode.EmptyFirstName => ("socialErrorTitle", "socialEmptyFirstName", null),
            MessageCode.EmptyLastName => ("socialErrorTitle", "socialEmptyLastName", null),
            MessageCode.EmptyPassword => ("socialErrorTitle", "socialEmptyPassword", null),
            MessageCode.PasswordNotMatch => ("socialErrorTitle", "socialPasswordNotMatch", null),
            MessageCode.EmailNotValid => ("socialErrorTitle", "socialEmailNotValid", null),
            MessageCode.SmallPassword => ("socialErrorTitle", "socialSmallPassword", settings.MinAllowPasswordCharacters),
            MessageCode.RegistrationSuccess => ("socialSuccessTitle", "socialRegistrationSuccess", null),
            MessageCode.RegistrationSuccessWithConfirm => ("socialSuccessTitle", "socialRegistrationSuccessWithConfirm", null),
            MessageCode.VideoProcessing => ("socialErrorTitle", "socialVideoProcessing", null),
            MessageCode.MaxVideoSize => ("socialErrorTitle", "socialMaxVideoSize", settings.MaxUploadVideoSizeMB),
            MessageCode.FailedUploadFeed => ("socialErrorTitle", "socialFailedUploadFeed", null),
            MessageCode.FailedUploadImage => ("socialErrorTitle", "socialFailedUploadImage", null),
            MessageCode.SuccessPost => ("socialSuccessTitle", "socialSuccessPost", null),
            MessageCode.EmailConfirm => ("socialErrorTitle", "socialEmailConfirm", null),
            MessageCode.DeleteFeedOwnerError => ("socialErrorTitle", "socialDeleteFeedOwnerError", null),
            MessageCode.CallIsBisy => ("socialLineBusyTitle", "socialCallIsBisy", null),
            _ => ("", "", null),
        };
        return new PopupMessage { Title = Text(title), Message = Text(text, value), Callback = callback };
    }

    /// <summary>The "Error" popup that shows a backend's message as it came.</summary>
    public static PopupMessage Error(string? message, Action? callback = null) =>
        new() { Title = Text("socialErrorTitle"), Message = message ?? "", Callback = callback };

    private static string Text(string key, object? value = null)
    {
        // The empty keys of the fallback arm stop here, before any lookup.
        if (key.Length == 0)
        {
            return "";
        }
        var localization = LocalizationManager.Instance;
        // Only a text that carries a value goes through Format, which also needs the language
        // code.
        return value is null
            ? localization.Text(key)
            : localization.Texts.Format(key, localization.CurrentLanguageCode, value);
    }
}
