using Walkthrough.Core;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// Which renderers static batching merges, and into which batch: the bookkeeping of <see cref="StaticBatches"/>,
/// apart from the GPU so it can be checked headless. A new scene is watched for its first <see cref="WatchFrames"/>
/// drawn frames; every renderer drawn in the first one that neither moved, hid nor changed its look in that time is then
/// put into the batch of its material (texture and lighting switch, see-through or not) and area (cells of
/// <see cref="AreaSize"/> metres on the floor); a model renderer goes into one batch per material of the model. A member
/// that changes later is taken out for good and its batch marked to be merged again.
/// </summary>
public sealed class BatchPlan
{
    /// <summary>Side of the square areas on the floor (x–z) that batches are cut into, metres.</summary>
    public const float AreaSize = 16f;

    /// <summary>How many drawn frames a new scene is watched before what stayed still is merged.</summary>
    public const int WatchFrames = 30;

    private readonly ModelStore models;
    private readonly List<Batch> batches = new();
    private readonly List<Batch> removed = new();
    private readonly Dictionary<BatchKey, Batch> byKey = new();
    private readonly HashSet<Renderer> members = new();
    private readonly List<Snapshot> watched = new();
    private Scene? scene;
    private int framesWatched;

    /// <summary>A plan that reads models from <paramref name="models"/> (a model that cannot be read is left out: its stand-in is drawn on its own).</summary>
    public BatchPlan(ModelStore models) => this.models = models;

    /// <summary>The batches, in the order they were made.</summary>
    public IReadOnlyList<Batch> Batches => batches;

    /// <summary>Batches dropped by the last <see cref="Update"/> (their last member was taken out, or the scene changed).</summary>
    public IReadOnlyList<Batch> Removed => removed;

    /// <summary>How many renderers the batches hold.</summary>
    public int RendererCount => members.Count;

    /// <summary>Whether a batch holds this renderer (so it must not be drawn on its own).</summary>
    public bool Contains(Renderer r) => members.Contains(r);

    /// <summary>
    /// Once per drawn frame with that frame's opaque and see-through renderers. Returns whether any batch is new or
    /// changed (<see cref="Batch.Dirty"/>) and must be merged again.
    /// </summary>
    public bool Update(Scene current, List<Renderer> opaque, List<Renderer> seeThrough)
    {
        removed.Clear();
        if (!ReferenceEquals(current, scene))
        {
            Forget();
            scene = current;
            foreach (Renderer r in opaque) watched.Add(new Snapshot(r));
            foreach (Renderer r in seeThrough) watched.Add(new Snapshot(r));
        }
        if (framesWatched < WatchFrames)
        {
            for (int i = watched.Count - 1; i >= 0; i--)
                if (!watched[i].IsCurrent) watched.RemoveAt(i);
            if (++framesWatched < WatchFrames) return false;
            Build();
            return batches.Count > 0;
        }
        bool changed = false;
        for (int b = 0; b < batches.Count; b++)
        {
            List<Snapshot> list = batches[b].Snapshots;
            for (int m = list.Count - 1; m >= 0; m--)
            {
                if (list[m].IsCurrent) continue;
                TakeOut(list[m].Renderer);
                changed = true;
            }
        }
        if (!changed) return false;
        for (int b = batches.Count - 1; b >= 0; b--)
        {
            if (batches[b].Snapshots.Count > 0) continue;
            byKey.Remove(batches[b].Key);
            removed.Add(batches[b]);
            batches.RemoveAt(b);
        }
        return true;
    }

    /// <summary>Forgets every batch (they are listed in <see cref="Removed"/>); the running scene is watched again from its next frame.</summary>
    public void Forget()
    {
        removed.AddRange(batches);
        batches.Clear();
        byKey.Clear();
        members.Clear();
        watched.Clear();
        framesWatched = 0;
        scene = null;
    }

    /// <summary>The batch keys of a renderer's surfaces: one for a primitive, one per distinct material texture and glow of a model.</summary>
    public IEnumerable<BatchKey> KeysOf(Renderer r)
    {
        Vec3 p = r.Transform.Position;
        int ax = (int)MathF.Floor(p.X / AreaSize), az = (int)MathF.Floor(p.Z / AreaSize);
        bool seeThrough = r.Color.A < 0.999f;
        if (r.Model == null)
        {
            yield return new BatchKey(r.Texture, r.Unlit, seeThrough, ax, az);
            yield break;
        }
        Model? model = models.Get(r.Model);
        if (model == null) yield break;
        var seen = new HashSet<BatchKey>();
        foreach (ModelMeshPlacement placement in model.Placements)
        {
            ModelMaterial m = placement.Mesh.Material;
            var key = new BatchKey(m.Texture, r.Unlit, seeThrough, ax, az, m.Glows ? m.Emissive : default, m.EmissiveTexture);
            if (seen.Add(key)) yield return key;
        }
    }

    private void Build()
    {
        foreach (Snapshot s in watched)
        {
            bool any = false;
            foreach (BatchKey key in KeysOf(s.Renderer))
            {
                if (!byKey.TryGetValue(key, out Batch? batch))
                {
                    batch = new Batch(key);
                    byKey[key] = batch;
                    batches.Add(batch);
                }
                batch.Snapshots.Add(s);
                any = true;
            }
            if (any) members.Add(s.Renderer);
        }
        watched.Clear();
    }

    private void TakeOut(Renderer r)
    {
        members.Remove(r);
        foreach (Batch b in batches)
            for (int m = b.Snapshots.Count - 1; m >= 0; m--)
                if (ReferenceEquals(b.Snapshots[m].Renderer, r))
                {
                    b.Snapshots.RemoveAt(m);
                    b.Dirty = true;
                }
    }

    /// <summary>A renderer and the versions of its transform and look when it was seen.</summary>
    internal readonly struct Snapshot(Renderer renderer)
    {
        private readonly int transformVersion = renderer.Transform.Version;
        private readonly int rendererVersion = renderer.Version;

        public Renderer Renderer { get; } = renderer;

        /// <summary>Whether it is still drawn as it was seen: same place, same look, shown.</summary>
        public bool IsCurrent => Renderer.Transform.Version == transformVersion && Renderer.Version == rendererVersion
            && Renderer.IsActiveAndEnabled && !Renderer.SceneObject.IsDestroyed;
    }

    /// <summary>The renderers of one material in one area.</summary>
    public sealed class Batch
    {
        internal Batch(BatchKey key) => Key = key;

        /// <summary>What its members share.</summary>
        public BatchKey Key { get; }

        /// <summary>Whether its members changed since it was last merged (set when made, cleared by whoever merges it).</summary>
        public bool Dirty { get; set; } = true;

        /// <summary>The members in scene order (kept for see-through surfaces, which are drawn in that order).</summary>
        public IEnumerable<Renderer> Members
        {
            get
            {
                foreach (Snapshot s in Snapshots) yield return s.Renderer;
            }
        }

        /// <summary>How many renderers it holds.</summary>
        public int MemberCount => Snapshots.Count;

        internal List<Snapshot> Snapshots { get; } = new();
    }
}
