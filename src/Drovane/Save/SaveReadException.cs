namespace Drovane.Save;

/// <summary>
/// A read of the save database had no value to give: the row does not exist, the column number is
/// past the last column, or a column that must hold a whole number does not. The calling
/// operation is abandoned; the message names the table, row and column.
/// </summary>
public sealed class SaveReadException : Exception
{
    public SaveReadException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
