/*
 * Exercises call offers between signed-in users, from the offer through answer, busy mark and
 * hang-up, and the server's refusal of writes by the wrong user. A test registers one SocialClient
 * per person on a shared OnlineServer and drives their controllers through Call. MakeCallOffer has
 * to come first, since it fills in the DataKey by which later steps find the stored offer. Results
 * are observed through database listeners in the first test and by reading the server's data
 * directly in the others.
 */
using System.Collections.Concurrent;
using SocialApp;
using Zanfaro.Cloud.Database;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Social;

public sealed class SocialCallTests
{
    [Fact]
    public void The_callee_s_listener_sees_the_offer_and_the_caller_sees_it_answered_and_ended()
    {
        using var server = OnlineServer.Start();
        using var caller = new SocialClient(server);
        using var callee = new SocialClient(server);
        var callerUid = caller.Register(SocialClient.NewEmail());
        var calleeUid = callee.Register(SocialClient.NewEmail());
        var offers = new ConcurrentQueue<CallObject>();
        // Events without a snapshot are skipped. The concurrent queue lets the handler add offers
        // while the test polls, whichever thread raises the event.
        EventHandler<ChildChangedEventArgs> onOffer = (_, e) =>
        {
            if (e.Snapshot is { } s)
            {
                offers.Enqueue(SocialJson.FromJson<CallObject>(s.GetRawJsonValue())!);
            }
        };
        Query incoming;
        using (callee.Focus())
        {
            // Limited to the newest offer in the callee's list. The listener is attached before
            // the offer is made, so the test covers an offer that arrives while it is listening.
            incoming = callee.Controller.GetCallReference().LimitToLast(1);
        }
        incoming.ChildAdded += onOffer;
        try
        {
            var call = new CallObject { CallID = FirebaseController.GetUserMessageKey(callerUid, calleeUid), UserID = callerUid, TargetID = calleeUid, CallType = CallType.VIDEO };
            var made = caller.Call<CallbackMakeCallMessage>((c, reply) => c.MakeCallOffer(call, reply), "the offer");
            Assert.True(made.IsSuccess);
            // MakeCallOffer writes into the object passed to it: CreateTimeStamp and DataKey are
            // not set by the test but are read from it from here on.
            Assert.Matches("^[0-9]{13}$", call.CreateTimeStamp);

            callee.RunUntil(() => !offers.IsEmpty, "the offer at the callee");
            offers.TryDequeue(out var seen);
            // the stored offer names its own key
            Assert.Equal(call.DataKey, seen!.DataKey);
            // A fresh offer must be active, not busy and not answered.
            Assert.Equal((callerUid, calleeUid, CallType.VIDEO, true, false, false), (seen.UserID, seen.TargetID, seen.CallType, seen.IsActive, seen.IsBisy, seen.HasAnswer));

            var answered = new ConcurrentQueue<bool>();
            var active = new ConcurrentQueue<bool>();
            DatabaseReference answerState, activeState;
            using (caller.Focus())
            {
                answerState = caller.Controller.GetCallAnswerStateReference(call);
                activeState = caller.Controller.GetCallActiveStateReference(call);
            }
            // Both handlers queue true only for a stored true; a missing snapshot or value counts
            // as false.
            EventHandler<ValueChangedEventArgs> onAnswer = (_, e) => answered.Enqueue(e.Snapshot?.Value is true);
            EventHandler<ValueChangedEventArgs> onActive = (_, e) => active.Enqueue(e.Snapshot?.Value is true);
            answerState.ValueChanged += onAnswer;
            activeState.ValueChanged += onActive;
            try
            {
                // The callee answers with the copy it received and the caller hangs up with its
                // own object. Both carry the same DataKey, so both changes land on the one stored
                // offer that the caller watches.
                callee.Call((c, done) => c.AnswerCallOffer(seen, done), "the answer");
                caller.RunUntil(() => answered.Contains(true), "the answer at the caller");
                caller.Call((c, done) => c.CancelCallOffer(call, done), "the hang-up");
                caller.RunUntil(() => active.Contains(false), "the end at the caller");
            }
            finally
            {
                // Handlers are removed in finally blocks so that a failed wait also detaches them
                // before the clients are disposed.
                answerState.ValueChanged -= onAnswer;
                activeState.ValueChanged -= onActive;
            }
        }
        finally
        {
            incoming.ChildAdded -= onOffer;
        }
    }

    [Fact]
    public void Only_the_callee_marks_an_offer_busy_or_answered_and_an_ended_offer_stays_ended()
    {
        using var server = OnlineServer.Start();
        using var caller = new SocialClient(server);
        using var callee = new SocialClient(server);
        var callerUid = caller.Register(SocialClient.NewEmail());
        var calleeUid = callee.Register(SocialClient.NewEmail());
        var call = new CallObject { CallID = FirebaseController.GetUserMessageKey(callerUid, calleeUid), UserID = callerUid, TargetID = calleeUid, CallType = CallType.AUDIO };
        Assert.True(caller.Call<CallbackMakeCallMessage>((c, reply) => c.MakeCallOffer(call, reply), "the offer").IsSuccess);
        // Built only after the offer succeeded, because DataKey is assigned by MakeCallOffer. The
        // offer lies in the callee's list, not the caller's.
        var path = $"UserCallList/{calleeUid}/{call.DataKey}";

        // the caller's own attempt is refused, yet its completion still runs
        caller.Call((c, done) => c.AnswerCallOffer(call, done), "the caller's answer");
        caller.Call((c, done) => c.SetCallBisy(call, done), "the caller's busy mark");
        // Both flags must exist and be false: a missing value would make the cast throw.
        Assert.Equal((false, false), ((bool)server.Read(path + "/HasAnswer")!, (bool)server.Read(path + "/IsBisy")!));

        callee.Call((c, done) => c.SetCallBisy(call, done), "the callee's busy mark");
        callee.Call((c, done) => c.CancelCallOffer(call, done), "the decline");
        // Declining ends the offer but leaves the busy mark in place, so the caller can still tell
        // why it ended.
        Assert.Equal((true, false), ((bool)server.Read(path + "/IsBisy")!, (bool)server.Read(path + "/IsActive")!));
        // The completion gives the test no result, so the refused answer is visible only as a log
        // line on the caller's side.
        Assert.Contains(caller.LogLines, l => l.Contains("HasAnswer", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void An_offer_in_another_caller_s_name_is_a_failed_reply_and_writes_nothing()
    {
        using var server = OnlineServer.Start();
        using var victim = new SocialClient(server);
        using var callee = new SocialClient(server);
        using var forger = new SocialClient(server);
        var victimUid = victim.Register(SocialClient.NewEmail());
        var calleeUid = callee.Register(SocialClient.NewEmail());
        forger.Register(SocialClient.NewEmail());
        // The offer names the victim as its caller, while the client sending it is signed in as
        // somebody else. The victim and the callee are registered only to supply real ids.
        var call = new CallObject { CallID = FirebaseController.GetUserMessageKey(victimUid, calleeUid), UserID = victimUid, TargetID = calleeUid };

        var made = forger.Call<CallbackMakeCallMessage>((c, reply) => c.MakeCallOffer(call, reply), "the forged offer");

        Assert.False(made.IsSuccess);
        // The callee's whole list must be absent, so a partly written offer would fail here too.
        Assert.Null(server.Read("UserCallList/" + calleeUid));
    }
}
