/*
 * Supplies the wording keys that the request handlers pass to Envelope.Refuse. The client looks up
 * its translated text by the value, so a changed value needs the same change in the application's
 * wording, while the constant's name matters only to the server code.
 */
namespace StarPath.Server.Api;

/// <summary>
/// Wording keys that refusals carry in data.errorMessage, between two "#" marks, so that the
/// application shows the translated text.
/// </summary>
public static class ErrorKeys
{
    public const string MissingField = "ui.error.missingField";
    public const string InvalidField = "ui.error.invalidField";
    public const string BadRequest = "ui.error.badRequest";
    public const string TooLarge = "ui.error.tooLarge";
    public const string TooManyAttempts = "ui.error.tooManyAttempts";
    public const string Server = "ui.error.server";
    public const string NotFound = "ui.error.notFound";
    /// <summary>
    /// Given when no account matches the userUuid sent, whether the credential is unknown, revoked
    /// or expired.
    /// </summary>
    public const string UnknownAccount = "ui.error.unknownAccount";
    /// <summary>
    /// Stands for an unknown address and for a wrong password alike, so the key does not tell which
    /// one failed.
    /// </summary>
    public const string WrongCredentials = "ui.connexion.error.credentials";
    public const string WrongOldPassword = "ui.resetpassword.error.wrongOld";
    public const string PasswordRule = "ui.resetpassword.error4";
    public const string ResetCodeInvalid = "ui.resetpassword.error.code";
    public const string UnknownEmail = "ui.resetmail.error.unknown";
    public const string InvalidEmail = "ui.resetmail.error.invalid";
    public const string EmailTaken = "ui.resetmail.error.taken";
    public const string DuplicatePatient = "ui.newpatient.error.duplicate";
    public const string UnknownPatient = "ui.patient.error.unknown";
    public const string InvalidExport = "ui.export.error.invalid";
    public const string ContentUnavailable = "ui.error.content";
    public const string VersionUnavailable = "ui.version.error.missing";
}
