/*
 * Handles the account calls by checking the decrypted fields, passing them to UserDatabase and
 * wrapping the outcome as a JSON reply. The methods read their input through DataField, so the
 * request's "data" must already be open, and Login and Update also need its Session. Login ties
 * the user to the session through SessionStore, and Update later compares against that user id.
 */
using HeroRings.ReferenceBackend.Protocol;
using HeroRings.ReferenceBackend.Storage;

namespace HeroRings.ReferenceBackend.Scripts;

/// <summary>"users.php": login, create, update and reset_pwd.</summary>
public sealed class UsersScript(SessionStore sessions, UserDatabase users)
{
    private const int MaxNameLength = 64;
    /// <summary>
    /// 65,536, compared with the string length of each of the two custom data texts separately.
    /// </summary>
    private const int MaxCustomDataLength = 64 * 1024;

    public string Login(BackendRequest request)
    {
        var user = users.Login(request.DataField("Username"), request.DataField("Password"));
        if (user is null)
        {
            return Replies.Failure("Invalid username or password");
        }
        // Gives the session a new GUID on each login and drops the previous one as a lookup name.
        var guid = sessions.LogIn(request.Session!, user.Id);
        return Replies.Success(Replies.UserRecord(user, guid));
    }

    public string Create(BackendRequest request)
    {
        // Trimmed before the length check, so a name of blanks counts as empty and the stored name
        // has no outer spaces.
        var name = request.DataField("Username").Trim();
        var digest = request.DataField("Password");
        if (name.Length == 0 || name.Length > MaxNameLength)
        {
            return Replies.Failure($"The user name must have 1 to {MaxNameLength} characters");
        }
        // An MD5 digest in hex is 32 digits; a password sent as plain text normally fails here.
        if (digest.Length != 32 || !digest.All(Uri.IsHexDigit))
        {
            return Replies.Failure("Invalid password");
        }
        if (!ReadCustomData(request, out var custom, out var appCustom, out var error))
        {
            return Replies.Failure(error);
        }
        // The GUID in the reply is blank because creating an account does not log it in.
        var user = users.Create(name, digest, request.DataField("Email"), custom, appCustom);
        return user is null ? Replies.Failure("The user name is already taken") : Replies.Success(Replies.UserRecord(user, ""));
    }

    /// <summary>Only the user logged in on the request's session may save its own account.</summary>
    public string Update(BackendRequest request)
    {
        var session = request.Session!;
        // A session without a login has UserId 0, and the id < 1 test keeps a posted Id of 0 from
        // matching it.
        if (!long.TryParse(request.DataField("Id"), out var id) || id < 1 || id != session.UserId)
        {
            return Replies.Failure("Not authorized to update this user");
        }
        var name = request.DataField("Username").Trim();
        if (name.Length == 0 || name.Length > MaxNameLength)
        {
            return Replies.Failure($"The user name must have 1 to {MaxNameLength} characters");
        }
        if (!ReadCustomData(request, out var custom, out var appCustom, out var error))
        {
            return Replies.Failure(error);
        }
        // Null means the field was absent and keeps the stored address; a field sent empty clears
        // it.
        var email = request.HasDataField("Email") ? request.DataField("Email") : null;
        var user = users.Update(id, name, email, custom, appCustom);
        return user is null ? Replies.Failure("The user name is already taken") : Replies.Success(Replies.UserRecord(user, session.Guid));
    }

    public string ResetPassword(BackendRequest request)
    {
        // A missing or unreadable Id leaves id at 0, and the name is used instead.
        long.TryParse(request.DataField("Id"), out var id);
        var name = request.DataField("Username");
        if (id < 1 && name.Length == 0)
        {
            return Replies.Failure("Give a user id or name");
        }
        return users.RequestReset(id, name) ? Replies.Success("Password reset requested") : Replies.Failure("User not found");
    }

    /// <summary>
    /// Absent texts become "{}", which satisfies both the JSON check here and the later parsing in
    /// Replies.UserRecord. The out texts are filled even when the result is false.
    /// </summary>
    private static bool ReadCustomData(BackendRequest request, out string custom, out string appCustom, out string error)
    {
        custom = Or(request.DataField("CustomData"), "{}");
        appCustom = Or(request.DataField("AppCustomData"), "{}");
        error = "";
        if (!Replies.IsJsonObject(custom, MaxCustomDataLength) || !Replies.IsJsonObject(appCustom, MaxCustomDataLength))
        {
            error = "Custom data must be JSON objects of at most 64 KiB";
            return false;
        }
        return true;
    }

    private static string Or(string text, string fallback) => text.Length == 0 ? fallback : text;
}
