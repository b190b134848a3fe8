using System.Threading.Channels;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Streams;

/// <summary>
/// A subscriber that queues committed writes for a consumer loop (an SSE stream). When the
/// consumer falls too far behind, the queue closes and <see cref="Overflowed"/> is set; the
/// consumer then ends its stream and the client reconnects for a fresh value.
/// </summary>
public sealed class QueueingSubscriber(DatabasePath location, int capacity) : IDatabaseSubscriber
{
    private readonly Channel<CommittedWrite> queue = Channel.CreateBounded<CommittedWrite>(new BoundedChannelOptions(capacity)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    public DatabasePath Location { get; } = location;

    public bool Overflowed { get; private set; }

    public ChannelReader<CommittedWrite> Writes => queue.Reader;

    public void OnCommitted(CommittedWrite write)
    {
        if (!queue.Writer.TryWrite(write) && !Overflowed)
        {
            Overflowed = true;
            queue.Writer.TryComplete();
        }
    }
}
