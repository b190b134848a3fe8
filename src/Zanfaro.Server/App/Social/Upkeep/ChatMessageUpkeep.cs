using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social.Upkeep;

/// <summary>
/// After a new message in a chat: every member's chat list holds the chat once, under a key newer than all
/// before (the old entries removed in the same transaction, so two senders at once still leave one entry);
/// each member but the sender has one more unread message of that chat; the sender's typing mark is cleared.
/// A message from someone who is not a member changes nothing.
/// </summary>
public sealed class ChatMessageUpkeep(ILogger<ChatMessageUpkeep> logger) : IUpkeepTrigger
{
    public string Pattern => SocialTree.UserMessages + "/{chatId}/" + SocialTree.List + "/{messageId}";

    public TriggerKinds On => TriggerKinds.Create;

    public void Apply(DatabaseTriggerEvent change, IUpkeepTransaction transaction)
    {
        var chatId = change.Params["chatId"];
        // the signed-in writer; the record's own field only for the server's and operators' writes
        var sender = change.Author?.Uid ?? SocialTree.Text(change.After, "UserID");
        var members = ChatMembers.Of(transaction, chatId);
        if (sender is null || !members.Contains(sender))
        {
            logger.LogWarning("A message in chat {ChatId} from a non-member left the chat lists as they were", chatId);
            return;
        }
        var key = transaction.NewPushKey();
        foreach (var member in members)
        {
            MoveToTop(transaction, member, chatId, key);
            if (member != sender)
            {
                var unread = SocialTree.Path(SocialTree.UnreadMessages, member, SocialTree.List, chatId);
                transaction.Set(unread, SocialTree.WholeNumber(transaction, unread) + 1);
            }
        }
        transaction.Set(SocialTree.Path(SocialTree.UserMessages, chatId, SocialTree.Typing, sender), null);
    }

    /// <summary>The chat's entries in the member's list give way to one under <paramref name="key"/>.</summary>
    public static void MoveToTop(IUpkeepTransaction transaction, string member, string chatId, string key)
    {
        var list = SocialTree.Path(SocialTree.UserMessagesList, member);
        foreach (var old in transaction.ChildKeysWithValue(list, JsonValue.Create(chatId)))
        {
            transaction.Set(list.Child(old), null);
        }
        transaction.Set(list.Child(key), chatId);
    }
}
