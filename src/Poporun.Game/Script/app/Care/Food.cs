using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>One food pellet: eaten as soon as the pet's mouth marker comes close enough.</summary>
public sealed class Food : Component
{
    /// <summary>Eating radius in world units, in the x-y plane.</summary>
    public float distance;

    /// <summary>The pet's mouth marker, the scene object named "mouse_pos".</summary>
    public SceneObject? mousePosObj;

    /// <summary>The manager that dropped the pellet and counts it eaten.</summary>
    public FoodManager? foodManager;

    /// <summary>True once the pellet is being removed.</summary>
    public bool isStartDestroy;

    protected override void Start()
    {
        distance = 0.01f;
        mousePosObj = Runtime.FindObject("mouse_pos");
    }

    protected override void Update()
    {
        if (isStartDestroy) return;
        // The marker may come into the scene after the pellet (or be replaced); look again then.
        if (mousePosObj is null || mousePosObj.IsDestroying) mousePosObj = Runtime.FindObject("mouse_pos");
        if (mousePosObj is null) return;
        var p = Transform.Position;
        var m = mousePosObj.Transform.Position;
        var d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(m.X, m.Y));
        if (d < distance)
        {
            if (foodManager is { SceneObject.IsDestroying: false } manager)
            {
                manager.EatFood();
                manager.MinusCurrentFood(SceneObject);
            }
            StartSequence(DestroyFood());
        }
    }

    private IEnumerator<Wait?> DestroyFood()
    {
        isStartDestroy = true;
        Destroy(SceneObject);
        yield return Wait.NextFrame;
    }
}
