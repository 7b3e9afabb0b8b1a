/*
 * Writes the catalog to PostgreSQL tables and builds it again from them. Writing turns list
 * indexes into position columns, and reading sorts by those columns, so apps, campaigns and
 * resources come back in the order they had. Both directions work on a connection the caller
 * opened and owns, each in a transaction of its own. PostgresStore calls the write to fill a new
 * database or import data, and the read whenever its cached copy has expired.
 */
using System.Data;
using System.Text.Json.Nodes;
using FrostMasks.AdServer.Data;
using Npgsql;
using NpgsqlTypes;

namespace FrostMasks.AdServer.Stores;

/// <summary>The apps' configurations and the campaigns as rows. Configurations travel as the text the
/// data file's reader wrote, so a reply from the database has the bytes of one from the file.</summary>
public static class PostgresCatalog
{
    /// <summary>Replaces every app configuration and campaign with those of <paramref name="data"/>, in one transaction.</summary>
    public static async Task ReplaceAsync(NpgsqlConnection c, AdServerData data)
    {
        // Npgsql does not nest transactions, so the connection must not already be in one.
        await using var tx = await c.BeginTransactionAsync();
        var batch = new NpgsqlBatch(c, tx);
        // Only the parent tables are cleared here; replacing the catalog relies on the schema to
        // remove the versions and resources that belong to them.
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM campaigns"));
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM apps"));
        for (var i = 0; i < data.Apps.Count; i++)
        {
            var a = data.Apps[i];
            batch.BatchCommands.Add(Command("INSERT INTO apps (id, position, name, privacy_contact, configuracion) VALUES ($1, $2, $3, $4, $5)",
                a.Id, i, a.Name, a.PrivacyContact, Json(a.Configuracion.ToJsonString())));
            foreach (var (version, configuration) in a.Versiones)
                batch.BatchCommands.Add(Command("INSERT INTO app_versions (app_id, version, configuracion) VALUES ($1, $2, $3)",
                    a.Id, version, Json(configuration.ToJsonString())));
        }
        for (var i = 0; i < data.Campaigns.Count; i++)
        {
            // The list index is the campaign's key in the tables, because its own id may be null.
            // The first resource of the third campaign is stored with campaign_position 2 and
            // position 0.
            var k = data.Campaigns[i];
            batch.BatchCommands.Add(Command(
                "INSERT INTO campaigns (position, campaign_id, id_app, paises, idiomas, categorias, plataformas) VALUES ($1, $2, $3, $4, $5, $6, $7)",
                i, Json(k.Id?.ToJsonString()), (object?)k.IdApp ?? DBNull.Value,
                k.Paises.ToArray(), k.Idiomas.ToArray(), k.Categorias.ToArray(), k.Plataformas.ToArray()));
            for (var j = 0; j < k.Recursos.Count; j++)
            {
                var r = k.Recursos[j];
                batch.BatchCommands.Add(Command(
                    "INSERT INTO campaign_resources (campaign_position, position, id, url, tipo, plataforma) VALUES ($1, $2, $3, $4, $5, $6)",
                    i, j, r.Id, r.Url, r.Tipo, r.Plataforma));
            }
        }
        // Written in the same transaction as the rows, so the mark exists only if the catalog
        // does. It is set even for an empty catalog, which keeps FillEmptyCatalogAsync from
        // filling the database again at a later start.
        batch.BatchCommands.Add(new NpgsqlBatchCommand(
            "INSERT INTO store_meta (key, value) VALUES ('catalog_filled', now()::text) ON CONFLICT (key) DO UPDATE SET value = excluded.value"));
        await batch.ExecuteNonQueryAsync();
        await tx.CommitAsync();
    }

    /// <summary>
    /// A plain string would be sent as text, which PostgreSQL does not convert to json by itself,
    /// so the type is named. Null text becomes SQL NULL.
    /// </summary>
    private static NpgsqlParameter Json(string? text) =>
        new() { NpgsqlDbType = NpgsqlDbType.Json, Value = (object?)text ?? DBNull.Value };

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        // Values bind by order, the first to $1. One that is already a parameter, such as the
        // result of Json, is added as it is and keeps its type.
        foreach (var v in values) cmd.Parameters.Add(v as NpgsqlParameter ?? new NpgsqlParameter { Value = v });
        return cmd;
    }

    /// <summary>The catalog as stored, with the networks and sandbox demand of <paramref name="fileData"/>.</summary>
    public static async Task<AdServerData> ReadAsync(NpgsqlConnection c, AdServerData fileData)
    {
        // One snapshot, so a catalog replaced meanwhile is seen whole or not at all.
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.RepeatableRead);
        // The four result sets are read below in exactly this order and by column number, so a
        // change to a query or its columns needs the matching change in the reading code. Parents
        // come before their children, which are attached through the dictionaries.
        await using var cmd = new NpgsqlCommand("""
            SELECT id, name, privacy_contact, configuracion::text FROM apps ORDER BY position;
            SELECT app_id, version, configuracion::text FROM app_versions ORDER BY app_id, version;
            SELECT position, campaign_id::text, id_app, paises, idiomas, categorias, plataformas FROM campaigns ORDER BY position;
            SELECT campaign_position, id, url, tipo, plataforma FROM campaign_resources ORDER BY campaign_position, position;
            """, c, tx);
        await using var r = await cmd.ExecuteReaderAsync();
        var apps = new List<AppEntry>();
        var byId = new Dictionary<int, AppEntry>();
        while (await r.ReadAsync())
        {
            var a = new AppEntry { Id = r.GetInt32(0), Name = r.GetString(1), PrivacyContact = r.GetString(2), Configuracion = ParseObject(r.GetString(3)) };
            apps.Add(a);
            byId[a.Id] = a;
        }
        // A version whose app was not read would throw KeyNotFoundException here instead of being
        // dropped; resources and campaigns behave the same way further down.
        await r.NextResultAsync();
        while (await r.ReadAsync())
            byId[r.GetInt32(0)].Versiones[r.GetString(1)] = ParseObject(r.GetString(2));
        await r.NextResultAsync();
        var campaigns = new List<CampaignEntry>();
        var byPosition = new Dictionary<int, CampaignEntry>();
        while (await r.ReadAsync())
        {
            // Only the campaign id and IdApp may be NULL; a NULL in another column makes its
            // getter throw.
            var k = new CampaignEntry
            {
                Id = r.IsDBNull(1) ? null : JsonNode.Parse(r.GetString(1)),
                IdApp = r.IsDBNull(2) ? null : r.GetInt32(2),
                Paises = [.. r.GetFieldValue<string[]>(3)],
                Idiomas = [.. r.GetFieldValue<string[]>(4)],
                Categorias = [.. r.GetFieldValue<string[]>(5)],
                Plataformas = [.. r.GetFieldValue<string[]>(6)],
            };
            campaigns.Add(k);
            byPosition[r.GetInt32(0)] = k;
        }
        await r.NextResultAsync();
        while (await r.ReadAsync())
            byPosition[r.GetInt32(0)].Recursos.Add(new ResourceEntry { Id = r.GetString(1), Url = r.GetString(2), Tipo = r.GetString(3), Plataforma = r.GetString(4) });
        // The transaction is never committed: it only read, and disposing it ends it.
        return new AdServerData { Apps = apps, Campaigns = campaigns, Networks = fileData.Networks, Sandbox = fileData.Sandbox };
    }

    /// <summary>
    /// JSON that is valid but not an object, such as null or an array, becomes an empty object;
    /// malformed JSON throws.
    /// </summary>
    private static JsonObject ParseObject(string json) => JsonNode.Parse(json) as JsonObject ?? [];

}
