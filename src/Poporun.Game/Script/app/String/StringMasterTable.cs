using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The string table, loaded from the resources.</summary>
public sealed class StringMasterTable : MasterTableBase<StringMaster>
{
    public const string FilePath = "Master/StringMaster";

    public void Load(Runtime runtime) => Load(runtime, FilePath);
}
