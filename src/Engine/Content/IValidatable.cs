namespace Hexlords.Engine;

/// <summary>
/// A content record with checks beyond the per-field attributes (a minimum below its maximum, a list of the
/// right length). Called after the fields of the record were checked.
/// </summary>
public interface IValidatable
{
    void Validate(ContentErrors errors);
}
