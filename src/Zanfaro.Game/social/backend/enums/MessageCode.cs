namespace SocialApp;

/// <summary>What a popup of the social scene tells the player; the hub maps each to its text.</summary>
public enum MessageCode
{
    EmptyEmail = 0,
    EmptyFirstName = 1,
    EmptyLastName = 2,
    EmptyPassword = 3,
    PasswordNotMatch = 4,
    EmailNotValid = 5,
    SmallPassword = 6,
    RegistrationSuccess = 7,
    RegistrationSuccessWithConfirm = 8,
    VideoProcessing = 9,
    MaxVideoSize = 10,
    FailedUploadFeed = 11,
    FailedUploadImage = 12,
    SuccessPost = 13,
    EmailConfirm = 14,
    DeleteFeedOwnerError = 15,
    CallIsBisy = 16,
}
