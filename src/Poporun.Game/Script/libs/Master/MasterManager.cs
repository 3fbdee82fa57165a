using Poporun.Engine;

namespace Poporun.Game;

/// <summary>Base of the scene objects that own master tables.</summary>
public abstract class MasterManager : Component
{
    /// <summary>The tag of objects that own master tables.</summary>
    public const string MASTER_MANAGER_OBJ_TAG = "master_manager";

    /// <summary>A hook for loading tables ahead of their first use; the tables here load when their owner is created.</summary>
    public virtual void PreLoad()
    {
    }
}
