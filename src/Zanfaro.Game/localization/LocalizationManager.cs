using System.Collections;
using Zanfaro.Engine.Storage;
using Zanfaro.Engine.Timing;
using Zanfaro.Game.Common;
using Zanfaro.Game.Loading;

namespace Zanfaro.Game.Localization;

/// <summary>
/// The interface language (name and code, kept in the preferences), the menus' texts in it, and machine
/// translation of situation texts.
/// </summary>
public sealed class LocalizationManager : DontDestroySingleton<LocalizationManager>
{
    public const string LanguagePrefsKey = "InterfaceLanguage";
    public const string DefaultApiKeyName = "translation-api-key";

    /// <summary>Address of a LibreTranslate-kind service; empty uses the built-in translations.</summary>
    public string translationServiceUrl = "";
    public string translationApiKeyName = DefaultApiKeyName;
    public float translationTimeoutSeconds = 10f;

    /// <summary>Set by the scene or a test; otherwise chosen from the settings above.</summary>
    public ITranslator? translator;
    public UiTexts? texts;

    private InterfaceLanguage current = InterfaceLanguages.English;

    public event Action<InterfaceLanguage>? LanguageChanged;

    public InterfaceLanguage CurrentLanguage => current;

    public string CurrentLanguageName => current.Name;

    public string CurrentLanguageCode => current.Code;

    public TranslationBackoff Backoff { get; } = new();

    public ITranslator Translator => translator ??= TranslatorFactory.Create(
        translationServiceUrl, TimeSpan.FromSeconds(translationTimeoutSeconds), World.GetService<ICredentialStore>(), translationApiKeyName);

    public UiTexts Texts => texts ??= LoadTexts();

    protected override void AwakeInstance()
    {
        var prefs = World.GetService<PreferencesStore>();
        if (InterfaceLanguages.Find(prefs?.GetString(LanguagePrefsKey)) is { } stored)
        {
            current = stored;
        }
    }

    /// <summary>Switches the interface language by code or English name; false for a language the game lacks.</summary>
    public bool SetLanguage(string codeOrName)
    {
        if (InterfaceLanguages.Find(codeOrName) is not { } language)
        {
            return false;
        }
        current = language;
        if (World.GetService<PreferencesStore>() is { } prefs)
        {
            prefs.SetString(LanguagePrefsKey, language.Code);
            prefs.Save();
        }
        LanguageChanged?.Invoke(language);
        return true;
    }

    /// <summary>A menu text in the current language.</summary>
    public string Text(string key) => Texts.Get(key, current.Code);

    /// <summary>A text with placeholders ({0}, {1} …) in the current language, filled with the values (numbers written plainly).</summary>
    public string Format(string key, params object?[] values) => Texts.Format(key, current.Code, values);

    /// <summary>
    /// Translates on a routine of this object and reports on the main thread as (text, error): the translation and
    /// no error, or the original text and the error. After failures the next request waits first (see
    /// <see cref="TranslationBackoff"/>).
    /// </summary>
    public void Translate(string text, string fromCode, string toCode, Action<string, string?> onReady) =>
        StartCoroutine(TranslateRoutine(text, fromCode, toCode, onReady));

    private IEnumerator TranslateRoutine(string text, string fromCode, string toCode, Action<string, string?> onReady)
    {
        var delay = Backoff.DelaySeconds;
        if (delay > 0)
        {
            yield return new WaitForSeconds(delay);
        }
        Task<TranslationResult> task;
        try
        {
            task = Translator.TranslateAsync(text, fromCode, toCode, CancellationToken.None);
        }
        catch (Exception ex)
        {
            task = Task.FromResult(TranslationResult.Failed(text, ex.Message));
        }
        yield return new WaitUntil(() => task.IsCompleted);
        var result = task.IsCompletedSuccessfully
            ? task.Result
            : TranslationResult.Failed(text, task.Exception?.GetBaseException().Message ?? "translation cancelled");
        Backoff.Record(result.Succeeded);
        onReady(result.Text, result.Error);
    }

    private static UiTexts LoadTexts()
    {
        try
        {
            return UiTexts.LoadDefault();
        }
        catch (GameDataException ex)
        {
            NLog.Warn("Menu texts could not be read: " + ex.Message);
            return new UiTexts([]);
        }
    }
}
