using System.Collections.Concurrent;
using Orleans.Serialization;
using Orleans.Storage;

namespace Varnelle.Rooms.Cluster.Tests;

/// <summary>
/// Grain storage outside every silo of a test cluster, as a database would be: it outlives a silo that is killed.
/// States are kept serialized, so no silo shares an object with another. <see cref="SetUnreachable"/> makes every
/// call of one cluster fail, as a database that cannot be reached does.
/// </summary>
internal sealed class SharedGrainStorage(Serializer serializer, string clusterId) : IGrainStorage
{
    private static readonly ConcurrentDictionary<string, (byte[] State, string ETag)> s_records = new();

    private static readonly ConcurrentDictionary<string, bool> s_unreachable = new();

    public static void SetUnreachable(string clusterId, bool unreachable) => s_unreachable[clusterId] = unreachable;

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        Check();
        if (s_records.TryGetValue(Key(stateName, grainId), out var record))
        {
            grainState.State = serializer.Deserialize<T>(record.State);
            grainState.ETag = record.ETag;
            grainState.RecordExists = true;
        }
        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        Check();
        var etag = Guid.NewGuid().ToString();
        s_records[Key(stateName, grainId)] = (serializer.SerializeToArray(grainState.State), etag);
        grainState.ETag = etag;
        grainState.RecordExists = true;
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        Check();
        s_records.TryRemove(Key(stateName, grainId), out _);
        grainState.ETag = null;
        grainState.RecordExists = false;
        return Task.CompletedTask;
    }

    private void Check()
    {
        if (s_unreachable.GetValueOrDefault(clusterId))
            throw new InvalidOperationException("The storage cannot be reached.");
    }

    // Each test cluster has its own id, so tests that run side by side share no records.
    private string Key(string stateName, GrainId grainId) => $"{clusterId}/{stateName}/{grainId}";
}
