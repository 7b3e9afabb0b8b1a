-- Configurations are kept as json (not jsonb) so that their text, key order included, is sent as it was stored.
CREATE TABLE apps (
    id              integer PRIMARY KEY,
    position        integer NOT NULL,  -- the order of the data file; the first app is the default one
    name            text NOT NULL DEFAULT '',
    privacy_contact text NOT NULL DEFAULT '',
    configuracion   json NOT NULL
);

-- A configuration of its own for one configuration version of an app.
CREATE TABLE app_versions (
    app_id        integer NOT NULL REFERENCES apps (id) ON DELETE CASCADE,
    version       text NOT NULL,
    configuracion json NOT NULL,
    PRIMARY KEY (app_id, version)
);

-- Campaigns in reply order; empty targeting lists match everyone.
CREATE TABLE campaigns (
    position    integer PRIMARY KEY,
    campaign_id json,              -- text or number, as clients accept either
    id_app      integer,
    paises      text[] NOT NULL DEFAULT '{}',
    idiomas     text[] NOT NULL DEFAULT '{}',
    categorias  text[] NOT NULL DEFAULT '{}',
    plataformas text[] NOT NULL DEFAULT '{}'
);

CREATE TABLE campaign_resources (
    campaign_position integer NOT NULL REFERENCES campaigns (position) ON DELETE CASCADE,
    position          integer NOT NULL,
    id                text NOT NULL,
    url               text NOT NULL,
    tipo              text NOT NULL,
    plataforma        text NOT NULL,
    PRIMARY KEY (campaign_position, position)
);

-- One row per event ever received: the id is the key, so an upload repeated on any instance adds nothing.
CREATE TABLE events (
    id       text PRIMARY KEY,
    source   text NOT NULL,
    device   text NOT NULL,
    name     text NOT NULL,
    time     text NOT NULL,
    params   json,
    received timestamptz NOT NULL DEFAULT now()
);
CREATE INDEX events_source_name ON events (source, name);

-- Facts about the store itself, such as whether the catalog was ever filled from a data file.
CREATE TABLE store_meta (
    key   text PRIMARY KEY,
    value text NOT NULL
);
