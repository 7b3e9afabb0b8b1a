// The house pages' one script, put inline into each page as it is served. The page sets
// window.housePage first: its kind, its button texts, its snow and where a click counts.
(function (page) {
  var promos = {
    "":         { en: ["More Christmas magic!", "Discover the Frost Masks family of festive apps"],
                  es: ["¡Más magia navideña!", "Descubre las apps festivas de la familia Frost Masks"],
                  link: "market://search?q=pub:Nubric" },
    snowglobe:  { en: ["Snow Globe Studio", "Shake up your photos with falling snow"],
                  es: ["Snow Globe Studio", "Agita tus fotos con nieve que cae"],
                  link: "market://details?id=com.nubric.snowglobe" },
    carols:     { en: ["Carol Karaoke", "Sing the classics with the whole family"],
                  es: ["Villancicos Karaoke", "Canta los clásicos con toda la familia"],
                  link: "market://details?id=com.nubric.carols" }
  };
  var kind = page.kind;
  var params = new URLSearchParams(location.search);
  var key = params.get("promo") || "";
  // Only the page's own promotions: a name such as "toString" must not reach an inherited member.
  if (!Object.prototype.hasOwnProperty.call(promos, key)) key = "";
  var promo = promos[key];
  var es = (params.get("idioma") || "").toLowerCase() === "es";
  var texts = (es ? promo.es : promo.en).concat([page.buttons[key][es ? 1 : 0]]);

  // The app registers its bridge function on the page; without it (a plain browser) we only log.
  function toApp(msg) {
    try { if (typeof window.appBridge === "function") { window.appBridge(String(msg)); return; } } catch (e) {}
    try { console.log("bridge: " + msg); } catch (e) {}
  }
  function track(name) {
    if (params.get("enviar_eventos") !== "true" || !/^https?:$/.test(location.protocol)) return;
    var p = {}; params.forEach(function (v, k) { p[k] = v; });
    var body = JSON.stringify({ source: "house", device: params.get("id_dispositivo") || "",
      events: [{ id: kind + "-" + name + "-" + Date.now() + "-" + Math.random().toString(36).slice(2), name: kind + "_" + name,
                 time: new Date().toISOString(), params: p }] });
    try { fetch("/analytics/events", { method: "POST", headers: { "Content-Type": "application/json" }, body: body, keepalive: true }); } catch (e) {}
  }

  document.getElementById("headline").textContent = texts[0];
  document.getElementById("tagline").textContent = texts[1];
  document.getElementById("cta").textContent = texts[2];

  var snow = document.getElementById("snow"), flakes = page.snow;
  for (var i = 0; i < flakes.count; i++) {
    var f = document.createElement("i");
    f.style.left = (Math.random() * 100) + "%";
    f.style.animationDuration = (flakes.seconds[0] + Math.random() * flakes.seconds[1]) + "s";
    f.style.animationDelay = (-Math.random() * flakes.delay) + "s";
    var s = flakes.size[0] + Math.random() * flakes.size[1]; f.style.width = f.style.height = s + "px";
    snow.appendChild(f);
  }

  (page.clickOn === "page" ? document.body : document.getElementById("cta")).addEventListener("click", function () {
    toApp("click:" + promo.link);
    track("click");
    try { window.open(promo.link, "_blank"); } catch (e) {}
  });
  window.addEventListener("load", function () {
    toApp("loaded:" + kind); track("impression");
    if (typeof page.onLoad === "function") page.onLoad();
  });
  page.toApp = toApp;
  page.spanish = es;
})(window.housePage);
