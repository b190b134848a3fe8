using Zanfaro.Server.Hosting.Commands;

namespace Zanfaro.Server.Messaging;

/// <summary>
/// <c>messaging send --topic T --title X --body Y</c>: the operators' push to a topic. It queues the
/// message in the data folder; a running server delivers it at the next keep-alive of each stream.
/// </summary>
public static class MessagingCommands
{
    public static async Task<int> SendAsync(CommandContext context, CancellationToken cancellationToken)
    {
        var arguments = context.Arguments;
        var topic = arguments.RequiredSwitch("topic");
        if (!MessagingService.IsValidTopic(topic))
        {
            throw new CommandException($"'{topic}' is not a topic name.");
        }
        var title = arguments.RequiredSwitch("title");
        var body = arguments.RequiredSwitch("body");
        var options = arguments.LoadOperatorOptions();
        var service = new MessagingService(options.Messaging, new MessagingStore(MessagingServiceExtensions.OpenDatabase(options)), new DeliveryBroker(),
            TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger<MessagingService>.Instance);
        var count = service.SendToTopic(topic, new PushMessage(title, body, arguments.Switch("channel"), null, arguments.Switch("link")));
        await context.Out.WriteLineAsync($"Queued for {count} registrations on topic {topic}");
        return 0;
    }
}
