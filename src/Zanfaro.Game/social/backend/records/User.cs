namespace SocialApp;

/// <summary>One user of the social network, stored at <c>Users/&lt;uid&gt;</c>.</summary>
public sealed class User
{
    /// <summary>The user id; on lists it is overwritten with the node's key after reading.</summary>
    public string UserID = "";

    /// <summary>First and last name joined by one space, or the name given by the sign-in provider.</summary>
    public string FullName = "";

    public string FirstName = "";

    public string LastName = "";

    /// <summary>Nothing fills it: phone numbers are not shown to other users.</summary>
    public string Phone = "";

    /// <summary>Registration date and time in the device's local time, formatted with <see cref="AppSettings.SystemDateFormat"/>.</summary>
    public string DataRegistration = "";

    /// <summary>The server time of the last heartbeat in milliseconds, as decimal text (stored as a number).</summary>
    public string LastActivity = "";
}
