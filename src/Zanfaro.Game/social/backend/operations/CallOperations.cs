/*
 * Signals calls by writing offers into the callee's call list and then changing single flags below
 * them. MakeCallOffer stores the new key in the call's DataKey; the flag methods and
 * StateReference build their path from TargetID and DataKey, so both must be set before they are
 * used.
 */
using System.Globalization;
using Zanfaro.Cloud.Database;

namespace SocialApp;

/// <summary>Call signalling through the callee's <c>UserCallList</c>: offers and their three state flags.</summary>
internal sealed class CallOperations(FirebaseController owner, PresenceOperations presence)
{
    private ReplyRunner Replies => owner.Replies;

    /// <summary>Stamps the offer with the server's time, names it by a new push key and writes it to the callee's list.</summary>
    public void MakeCallOffer(CallObject call, Action<CallbackMakeCallMessage>? callback) =>
        Replies.Run(new CallbackMakeCallMessage(), callback, async reply =>
        {
            var time = await presence.ServerTimeAsync().ConfigureAwait(false);
            // The timestamp and DataKey are set on the caller's own object, and before ToJson,
            // which serializes that object.
            call.CreateTimeStamp = time.ToString(CultureInfo.InvariantCulture);
            var offer = owner.Ref(SocialPaths.CallList(call.TargetID)).Push();
            call.DataKey = offer.Key!;
            await offer.SetRawJsonValueAsync(SocialJson.ToJson(call)).ConfigureAwait(false);
            // Reached only after the write has finished; on failure the flag stays unset and the
            // reason goes to the log, not into the reply.
            reply.IsSuccess = true;
        }, (_, e) => Replies.Log.Warning("The call offer was not written: " + e.Message));

    /// <summary>
    /// Canceling clears the active flag, while answering and busy set theirs to true; the offer
    /// itself is not deleted.
    /// </summary>
    public void CancelCallOffer(CallObject call, Action? onComplete) => SetFlag(call, AppSettings.CallActiveKey, false, onComplete);

    public void AnswerCallOffer(CallObject call, Action? onComplete) => SetFlag(call, AppSettings.CallHasAnswerKey, true, onComplete);

    public void SetCallBisy(CallObject call, Action? onComplete) => SetFlag(call, AppSettings.CallBisyKey, true, onComplete);

    /// <summary>
    /// Throws at the caller when nobody is signed in, as it does not run through Replies.
    /// </summary>
    public DatabaseReference GetCallReference() => owner.Ref(SocialPaths.CallList(owner.RequireMe()));

    public DatabaseReference StateReference(CallObject call, string flag) =>
        owner.Ref(SocialPaths.CallOffer(call.TargetID, call.DataKey) + "/" + flag);

    /// <summary>
    /// Writes just the one flag's location, leaving the rest of the offer untouched.
    /// </summary>
    private void SetFlag(CallObject call, string flag, bool value, Action? onComplete) =>
        _ = Replies.Run(() => StateReference(call, flag).SetValueAsync(value), onComplete, $"Setting {flag} of the call offer");
}
