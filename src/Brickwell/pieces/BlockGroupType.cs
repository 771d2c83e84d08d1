using System.ComponentModel.DataAnnotations;
using System.Text.Json.Serialization;

namespace MainProject;

/// <summary>Difficulty class of a catalogue shape; written in the data as a letter or as its number.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<BlockGroupHardType>))]
public enum BlockGroupHardType
{
    A = 0,
    B = 1,
    C = 2,
    D = 3,
    E = 4,
    F = 5,
}

/// <summary>
/// One catalogue shape. The id names it everywhere else (weight table, saved tray, tutorial); entries that are
/// variants of one shape share a <see cref="type"/>. Ordered by id.
/// </summary>
public sealed class BlockGroupType : IComparable<BlockGroupType>
{
    [Required] public int id;
    public int type;
    public int row = 1;
    public int column = 1;
    public BlockGroupHardType blockGroupHardType;

    /// <summary>Row-major cell mask of <see cref="row"/> x <see cref="column"/> entries; 1 is a block.</summary>
    public byte[] data = Array.Empty<byte>();

    /// <summary>Blocks of the shape: the set cells of its mask.</summary>
    [JsonIgnore]
    public int BlockCount => ShapeMask.CountBlocks(row, column, data);

    public int CompareTo(BlockGroupType? other) => other is null ? 1 : id.CompareTo(other.id);

    public override string ToString() => $"BlockGroupType(id {id}, {row}x{column})";
}
