using Engine;

namespace ZQ;

/// <summary>A configuration asset made from a spreadsheet: the enemies' names by id.</summary>
public sealed class EnemyNameMaster
{
    /// <summary>The rows, in spreadsheet order.</summary>
    public List<Param> param = [];

    /// <summary>One row: an enemy's id and name.</summary>
    public class Param
    {
        public int Id;

        public string Name = "";

        /// <summary>Copies both fields from <paramref name="param"/>.</summary>
        public virtual void SetData(Param param)
        {
            ArgumentNullException.ThrowIfNull(param);
            Id = param.Id;
            Name = param.Name;
        }
    }
}
