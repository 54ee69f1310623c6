using System.Collections;
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;
using Gloopa.Engine.Routines;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// The obstacle pools and the spawner. Obstacles are never destroyed: an inactive copy is free, and the
/// off-screen components switch copies off once the player has left them behind.
/// </summary>
public partial class GameManager
{
    public const float FirstObstacleHeight = 30f;
    public const float ObstacleSpacing = 5f;
    public const int MaxActiveBeforePause = 10;

    public void CreateListRectangle(int i)
    {
        for (var n = 0; n < i; n++)
        {
            _CreateListRectangle();
        }
    }

    public void CreateListCarre(int i)
    {
        for (var n = 0; n < i; n++)
        {
            _CreateListCarre();
        }
    }

    public Transform _CreateListRectangle() => CreatePooled(obstacleRectanglePrefab, obstacleRectanglePrefabList);

    public Transform _CreateListCarre() => CreatePooled(obstacleCarrePrefab, obstacleCarrePrefabList);

    private Transform CreatePooled(Transform template, List<Transform> pool)
    {
        var copy = template.SceneObject.Copy(Transform);
        copy.SetActive(false);
        pool.Add(copy.Transform);
        return copy.Transform;
    }

    /// <summary>A free bar, still inactive; the pool grows by one when every bar is in use.</summary>
    public Transform GetRectangle() => FirstFree(obstacleRectanglePrefabList) ?? _CreateListRectangle();

    public Transform GetCarre() => FirstFree(obstacleCarrePrefabList) ?? _CreateListCarre();

    private static Transform? FirstFree(List<Transform> pool)
    {
        for (var i = 0; i < pool.Count; i++)
        {
            if (!pool[i].SceneObject.ActiveInHierarchy)
            {
                return pool[i];
            }
        }
        return null;
    }

    /// <summary>Number of active copies in both pools together.</summary>
    public int GetCount()
    {
        // The spawner asks every frame; the pools are walked again only when an object anywhere was switched,
        // destroyed or moved, or a pool changed, since nothing else changes what the walk finds.
        var graph = SceneStructure.Version;
        var rectangles = obstacleRectanglePrefabList;
        var squares = obstacleCarrePrefabList;
        if (graph != _countedAt || rectangles != _countedRectangles || squares != _countedSquares
            || rectangles.Count != _countedRectangleCount || squares.Count != _countedSquareCount)
        {
            _counted = CountActive(rectangles) + CountActive(squares);
            _countedAt = graph;
            _countedRectangles = rectangles;
            _countedSquares = squares;
            _countedRectangleCount = rectangles.Count;
            _countedSquareCount = squares.Count;
        }
        return _counted;
    }

    private long _countedAt = -1;
    private int _counted;
    private List<Transform>? _countedRectangles;
    private List<Transform>? _countedSquares;
    private int _countedRectangleCount;
    private int _countedSquareCount;

    private static int CountActive(List<Transform> pool)
    {
        var n = 0;
        for (var i = 0; i < pool.Count; i++)
        {
            if (pool[i].SceneObject.ActiveInHierarchy)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Places one obstacle per frame on the ladder 30, 35, 40, ... and pauses while more than 10 are active.
    /// Runs until the scene is unloaded.
    /// </summary>
    public IEnumerator Spawner()
    {
        // The count moves only when an object is switched, destroyed or copied, so the paused spawner sleeps
        // until then instead of asking every frame.
        var countMayChange = new StructureWait();
        while (true)
        {
            var n = countSpawn;
            countSpawn = n + 1;
            var y = FirstObstacleHeight + ObstacleSpacing * n;
            Transform obstacle;
            float x;
            var k = Utils.RandomRange(0, 3);
            if (k != 0)
            {
                // Two chances in three: a square near the middle.
                x = Utils.RandomRange(-3.0f, 3.0f);
                obstacle = GetCarre();
            }
            else
            {
                // One in three: a bar reaching in from the right (x in 6..13) or the left (x in -13..-6).
                var s = Utils.RandomRange(0, 2);
                x = s == 1 ? Utils.RandomRange(-6.0f, 1.0f) + 12f : Utils.RandomRange(-1.0f, 6.0f) - 12f;
                obstacle = GetRectangle();
            }
            obstacle.Position = new Vector3(x, y, 0);
            obstacle.SceneObject.SetActive(true);
            while (GetCount() > MaxActiveBeforePause)
            {
                yield return countMayChange;
            }
            yield return null;
        }
    }

    /// <summary>Switches off every child of this object, that is every pooled copy.</summary>
    public void DespawnAll()
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.SetActive(false);
        }
    }

    public void SpawnParticleStart() => SpawnParticle(particleExplosionStart, new Vector3(0, 0, -1));

    public void SpawnParticleWallLeft(Vector3 v) => SpawnParticle(particleExplosionWallLeftPrefab, v);

    public void SpawnParticleWallRight(Vector3 v) => SpawnParticle(particleExplosionWallRightPrefab, v);

    /// <summary>
    /// Splashes are kept and played again: a copy whose burst is over is moved to the new place and restarted,
    /// so a point allocates no effect once each kind has been shown a few times. The copies go with the scene.
    /// </summary>
    private void SpawnParticle(ParticleEffect template, Vector3 position)
    {
        if (template is null)
        {
            return;
        }
        for (var i = _splashes.Count - 1; i >= 0; i--)
        {
            var kept = _splashes[i];
            if (kept.Effect.IsDestroyed || kept.Effect.SceneObject.IsDestroyed)
            {
                _splashes.RemoveAt(i);
                continue;
            }
            if (kept.Template != template)
            {
                continue;
            }
            if (!kept.Effect.SceneObject.ActiveSelf)
            {
                // A prepared copy: switching it on starts its burst.
                kept.Effect.Transform.Position = position;
                kept.Effect.SceneObject.SetActive(true);
                return;
            }
            if (kept.Effect.IsDone)
            {
                kept.Effect.Transform.Position = position;
                kept.Effect.Play();
                return;
            }
        }
        Keep(template, template.SceneObject.Copy(position, Quaternion.Identity));
    }

    /// <summary>One switched-off copy of each wall splash, made with the scene, so the first point of a run makes none.</summary>
    private void PrepareSplashes()
    {
        foreach (var template in new[] { particleExplosionWallLeftPrefab, particleExplosionWallRightPrefab })
        {
            if (template is null)
            {
                continue;
            }
            var copy = template.SceneObject.Copy(Vector3.Zero, Quaternion.Identity);
            copy.SetActive(false);
            Keep(template, copy);
        }
    }

    private void Keep(ParticleEffect template, SceneObject copy)
    {
        if (copy.GetComponent<ParticleEffect>() is { } effect)
        {
            effect.DestroyWhenDone = false;
            effect.Prepare();
            _splashes.Add((template, effect));
        }
    }

    private readonly List<(ParticleEffect Template, ParticleEffect Effect)> _splashes = new();
}
