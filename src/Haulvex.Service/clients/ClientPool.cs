namespace Haulvex.Service;

/// <summary>How a request for a place in a shared pool ended.</summary>
public enum Admission
{
    /// <summary>The client has its place.</summary>
    Admitted,

    /// <summary>The client already holds as many places as one client may.</summary>
    ClientFull,

    /// <summary>The clients of the client's network already hold as many places as one network may.</summary>
    NetworkFull,

    /// <summary>Every place is taken and the client already holds some.</summary>
    PoolFull,
}

/// <summary>Places in a shared pool, bounded in total, per client and per network, so one client or one block of addresses can never hold them all.</summary>
/// <remarks>
/// A full pool still admits a client that holds nothing: the client holding the most gives up its
/// oldest place. Not thread-safe; the owning store calls it under its own lock.
/// </remarks>
public sealed class ClientPool<T>(int total, int perClient, int perNetwork, Func<string, string> networkOf)
    where T : notnull
{
    private readonly Dictionary<string, LinkedList<T>> byClient = [];
    private readonly Dictionary<string, int> byNetwork = [];
    private readonly Dictionary<T, LinkedListNode<T>> places = [];
    private readonly Dictionary<T, string> owners = [];

    /// <summary>Places taken.</summary>
    public int Count => places.Count;

    /// <summary>Places held by <paramref name="client"/>.</summary>
    public int CountOf(string client) => byClient.TryGetValue(client, out var held) ? held.Count : 0;

    /// <summary>Gives <paramref name="item"/> a place for <paramref name="client"/>; <paramref name="evicted"/> is the place given up for it, if any.</summary>
    public Admission TryAdd(string client, T item, out T? evicted)
    {
        evicted = default;
        var held = CountOf(client);
        if (held >= perClient)
        {
            return Admission.ClientFull;
        }

        var network = networkOf(client);
        if (byNetwork.GetValueOrDefault(network) >= perNetwork)
        {
            return Admission.NetworkFull;
        }

        if (places.Count >= total)
        {
            if (held > 0)
            {
                return Admission.PoolFull;
            }

            evicted = OldestOfLargestHolder();
            Remove(evicted);
        }

        if (!byClient.TryGetValue(client, out var list))
        {
            list = new LinkedList<T>();
            byClient.Add(client, list);
        }

        places.Add(item, list.AddLast(item));
        owners.Add(item, client);
        byNetwork[network] = byNetwork.GetValueOrDefault(network) + 1;
        return Admission.Admitted;
    }

    /// <summary>Frees the place of <paramref name="item"/>; false when it held none.</summary>
    public bool Remove(T item)
    {
        if (!places.Remove(item, out var node) || !owners.Remove(item, out var client))
        {
            return false;
        }

        var network = networkOf(client);
        if (--byNetwork[network] == 0)
        {
            byNetwork.Remove(network);
        }

        var list = byClient[client];
        list.Remove(node);
        if (list.Count == 0)
        {
            byClient.Remove(client);
        }

        return true;
    }

    private T OldestOfLargestHolder()
    {
        LinkedList<T>? largest = null;
        foreach (var list in byClient.Values)
        {
            if (largest is null || list.Count > largest.Count)
            {
                largest = list;
            }
        }

        return largest!.First!.Value;
    }
}
