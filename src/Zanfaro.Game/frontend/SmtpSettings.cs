namespace Zanfaro.Game.Frontend;

/// <summary>Where direct mail goes out. The password is never here: it comes from the credential store.</summary>
public sealed record SmtpSettings(string Host, string User, string PasswordCredentialName, int Port = SmtpSettings.SubmissionPort)
{
    public const int SubmissionPort = 587;
    public const string DefaultPasswordCredentialName = "smtp-password";
}
