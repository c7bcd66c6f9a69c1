/*
 * Reads QR codes from the database, one by slug or the full list. Both queries select the same
 * five columns in the same order, because the shared Read method picks them by position.
 */
namespace Olvex.View.Service.Data;

internal sealed class QrCodeStore(Database database)
{
    /// <summary>
    /// The slug is the primary key, so at most one row matches; an unknown slug gives null.
    /// </summary>
    public StoredQrCode? Find(string slug)
    {
        using var connection = database.Open();
        using var command = Database.Command(connection,
            "SELECT slug, organisation_id, resource_type, resource_id, access_level FROM qr_codes WHERE slug = @slug",
            ("@slug", slug));
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public IReadOnlyList<StoredQrCode> All()
    {
        using var connection = database.Open();
        // Ending the sort with the unique slug keeps the order fixed when several codes point to
        // one resource.
        using var command = Database.Command(connection,
            "SELECT slug, organisation_id, resource_type, resource_id, access_level FROM qr_codes ORDER BY organisation_id, resource_type, resource_id, slug");
        using var reader = command.ExecuteReader();
        var list = new List<StoredQrCode>();
        while (reader.Read())
        {
            list.Add(Read(reader));
        }
        return list;
    }

    /// <summary>
    /// The ordinals follow the SELECT lists above; change all three together.
    /// </summary>
    private static StoredQrCode Read(System.Data.Common.DbDataReader reader) =>
        new(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4));
}
