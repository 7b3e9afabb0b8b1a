/*
 * Supplies one ad server data set as text, plus a way to put it on disk for code that reads its
 * data from a path. The entries hang together by plain values: app ids, network keys such as
 * Admob, and country or category names must match between sections for a rule to show. Changing
 * one value can therefore shift what several tests see.
 */
namespace FrostMasks.AdServer.Tests;

/// <summary>A small data file that shows each rule: targeted and untargeted campaigns, one for the asking
/// app itself, one for another platform, sandbox slots that fill, do not fill, and wait.</summary>
public static class TestData
{
    /// <summary>
    /// Must stay equal to the app's id in Json, to its configuracion id and to the id_app of the
    /// campaign "self"; otherwise that campaign no longer belongs to the asking app.
    /// </summary>
    public const int AppId = 7;

    /// <summary>
    /// The indentation of the closing quotes is cut from every line, so the text starts with a
    /// brace at column zero. Campaign ids come both as strings and as the number 42, and that
    /// campaign has no id_app.
    /// </summary>
    public const string Json = """
    {
      "apps": [
        { "id": 7, "name": "Frost Masks", "privacyContact": "privacy@example.test",
          "configuracion": { "id": 7, "tiempo_entre_inter": 45, "nombre": "frostmasks", "variables_especiales": "x=1",
                             "tiempo_entre_inters": [10, 20], "categories": ["navidad"],
                             "ubicaciones": [ { "id_ubicacion": "FM-Banner-320x50px-1", "nombre_ubicacion": "Banner",
                                                "resolucion_ubicacion": "320 x 50 px", "orden_redes": ["Admob", "Nuestra"],
                                                "descripcion": "abajo", "ignorarTiempos": false } ] },
          "versiones": { "2": { "tiempo_entre_inter": 90, "categories": [""] } } }
      ],
      "campaigns": [
        { "_id": "everywhere", "id_app": 2, "categorias": ["navidad"],
          "recursos": [ { "id": "r1", "url": "/publi/htmls/defaultBannerAndroid.html?promo=snowglobe", "tipo": "Banner", "plataforma": "Android" },
                        { "id": "r2", "url": "https://ads.example.test/inter.html", "tipo": "Interstitial", "plataforma": "Android" } ] },
        { "_id": 42, "paises": ["ES"], "idiomas": ["es"], "categorias": ["navidad", "fotos"],
          "recursos": [ { "id": "r3", "url": "/publi/htmls/defaultInterAndroid.html", "tipo": "Interstitial", "plataforma": "Android" } ] },
        { "_id": "self", "id_app": 7, "recursos": [ { "id": "r4", "url": "/x.html", "tipo": "Banner", "plataforma": "Android" } ] },
        { "_id": "ios", "id_app": 3, "plataformas": ["iOS"], "recursos": [ { "id": "r5", "url": "/y.html", "tipo": "Banner", "plataforma": "iOS" } ] }
      ],
      "networks": [
        { "key": "Admob", "name": "Google Admob", "privacyPage": "admob", "owner": "Google", "policyUrl": "https://policies.example.test/privacy" },
        { "key": "Nuestra", "name": "<b>Star</b> Circuit", "privacyPage": "nuestra", "owner": "Star Circuit", "policyUrl": "javascript:alert(1)" }
      ],
      "sandbox": {
        "Admob": {
          "consent": { "requiredCountries": ["ES", "DE"] },
          "formats": {
            "interstitial": { "fill": true, "latencyMs": 0 },
            "rewarded": { "fill": true, "latencyMs": 0, "countdownSeconds": 15, "rewardType": "coins", "rewardAmount": 10 },
            "banner": { "fill": false, "latencyMs": 0, "noFillMessage": "Nothing today." },
            "app_open": { "fill": true, "latencyMs": 400 }
          }
        },
        "Unity": { "initError": "Game id not found.", "formats": {} }
      }
    }
    """;

    /// <summary>
    /// Each call makes a new file and hands its full path to the caller, who owns it from then on.
    /// </summary>
    public static string WriteToTempFile()
    {
        // The random part keeps tests that run at the same time from overwriting each other's
        // file.
        var path = Path.Combine(Path.GetTempPath(), "fm-adserver-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, Json);
        return path;
    }
}
