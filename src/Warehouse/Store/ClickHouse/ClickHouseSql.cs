using System.Globalization;
using System.Text;

namespace RunningSum.Warehouse.Store.ClickHouse;

/// <summary>
/// The one place where values are written into ClickHouse SQL text. ClickHouse 18.16 has no query
/// parameters, so rows go as JSONEachRow data and the few values a query needs pass through here.
/// </summary>
public static class ClickHouseSql
{
    /// <summary>
    /// <paramref name="value"/> as a single-quoted ClickHouse string literal: backslash, quote and control
    /// characters escaped, so no value can end the literal.
    /// </summary>
    public static string Quote(string value)
    {
        var text = new StringBuilder(value.Length + 2).Append('\'');
        foreach (var c in value)
        {
            switch (c)
            {
                case '\\': text.Append(@"\\"); break;
                case '\'': text.Append(@"\'"); break;
                case '\0': text.Append(@"\0"); break;
                case '\n': text.Append(@"\n"); break;
                case '\r': text.Append(@"\r"); break;
                case '\t': text.Append(@"\t"); break;
                default:
                    if (c < ' ')
                        text.Append(@"\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
                    else
                        text.Append(c);
                    break;
            }
        }
        return text.Append('\'').ToString();
    }

    /// <summary>An integer literal.</summary>
    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// <paramref name="name"/> unchanged when it is a plain identifier; throws otherwise, so a database or cluster
    /// name from a setting can never change a statement.
    /// </summary>
    public static string Identifier(string name)
        => StoreAddress.IsIdentifier(name) ? name : throw new ArgumentException($"'{name}' is not a plain identifier", nameof(name));
}
