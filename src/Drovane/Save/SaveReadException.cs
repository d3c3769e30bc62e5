namespace Drovane.Save;

/// <summary>
/// A read of the save database had no value to give: the row does not exist, the column number is
/// past the last column, a column that must hold a whole number does not, or the database refused
/// the query (locked past the wait, damaged while the game runs). The calling operation is
/// abandoned; the message names the table and row, and the column where one is at fault.
/// </summary>
public sealed class SaveReadException : Exception
{
    public SaveReadException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
