namespace SocialApp;

/// <summary>The checks of the login and registration forms, in their order; the first that fails is reported.</summary>
public static class FieldChecks
{
    public static MessageCode? Login(string email, string password, AppSettings settings)
    {
        if (email.Length == 0)
        {
            return MessageCode.EmptyEmail;
        }
        if (password.Length == 0)
        {
            return MessageCode.EmptyPassword;
        }
        return Shape(email, password, settings);
    }

    public static MessageCode? Registration(string email, string firstName, string lastName, string password, string confirm, AppSettings settings)
    {
        if (email.Length == 0)
        {
            return MessageCode.EmptyEmail;
        }
        if (firstName.Length == 0)
        {
            return MessageCode.EmptyFirstName;
        }
        if (lastName.Length == 0)
        {
            return MessageCode.EmptyLastName;
        }
        if (password.Length == 0)
        {
            return MessageCode.EmptyPassword;
        }
        if (!string.Equals(password, confirm, StringComparison.Ordinal))
        {
            return MessageCode.PasswordNotMatch;
        }
        return Shape(email, password, settings);
    }

    /// <summary>The address holds the validation character and the password is long enough, both as typed.</summary>
    private static MessageCode? Shape(string email, string password, AppSettings settings)
    {
        if (!email.Contains(settings.EmailValidationCharacter, StringComparison.Ordinal))
        {
            return MessageCode.EmailNotValid;
        }
        return password.Length < settings.MinAllowPasswordCharacters ? MessageCode.SmallPassword : null;
    }
}
