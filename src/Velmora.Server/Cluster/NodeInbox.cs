using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.BroadcastChannel;
using Orleans.Placement;

namespace Velmora.Server.Cluster;

/// <summary>
/// How a table grain sends a node its players' messages: as one call on the node's observer
/// (<see cref="ITableWatcher"/>, the default), or as one item on the node's Orleans broadcast
/// channel, received by the node's inbox grain (<see cref="NodeInboxGrain"/>). Either way one
/// message to a node carries all its players' messages; the benchmark measures one against the other.
/// </summary>
public enum FanOut
{
    Observer,
    Channel,
}

/// <summary>What a table sends on a node's channel: the table's name and its messages for the node.</summary>
[GenerateSerializer, Immutable]
public sealed record TableDelivery([property: Id(0)] string Table, [property: Id(1)] TableMessages Messages);

/// <summary>A node's inbox on the broadcast channel, keyed by the node's name; the node opens it so that it runs there.</summary>
public interface INodeInboxGrain : IGrainWithStringKey
{
    Task OpenAsync();
}

/// <summary>The node's own end of its inbox grain: the gateway that writes what arrives to its players.</summary>
internal sealed class NodeInboxes(NodeBooks books)
{
    public const string Provider = "tables";
    public const string Namespace = "node";

    public NodeGateway? Gateway { get; set; }

    public string Node => books.Node;

    /// <summary>Sends a table's messages for a node on its channel; completes once its inbox took them.</summary>
    public static Task SendAsync(IServiceProvider services, string node, TableDelivery delivery) =>
        services.GetRequiredKeyedService<IBroadcastChannelProvider>(Provider)
            .GetChannelWriter<TableDelivery>(ChannelId.Create(Namespace, node))
            .Publish(delivery);
}

/// <summary>
/// A node's inbox: the broadcast channel named after the node delivers here, and the grain hands
/// each delivery to the node's gateway. Placed on the node that first calls it (the node itself, at
/// its start); an activation that finds itself on another node drops what it gets and goes, so that
/// the node's next call brings it home.
/// </summary>
[ImplicitChannelSubscription(NodeInboxes.Namespace)]
[PreferLocalPlacement]
internal sealed class NodeInboxGrain(NodeInboxes inboxes) : Grain, INodeInboxGrain, IOnBroadcastChannelSubscribed
{
    public Task OpenAsync() => Task.CompletedTask;

    public Task OnSubscribed(IBroadcastChannelSubscription subscription) =>
        subscription.Attach<TableDelivery>(OnDeliveryAsync, OnErrorAsync);

    private Task OnDeliveryAsync(TableDelivery delivery)
    {
        if (inboxes.Node == this.GetPrimaryKeyString() && inboxes.Gateway is { } gateway)
        {
            return gateway.DeliverAsync(delivery.Table, delivery.Messages);
        }

        DeactivateOnIdle();
        throw new InvalidOperationException($"the inbox of node {this.GetPrimaryKeyString()} is not on that node");
    }

    private Task OnErrorAsync(Exception e)
    {
        ServiceProvider.GetRequiredService<NodeBooks>().Log.LogWarning("The inbox of node {Node} failed ({Error})", this.GetPrimaryKeyString(), e.Message);
        return Task.CompletedTask;
    }
}
