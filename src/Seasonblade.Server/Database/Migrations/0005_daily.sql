-- The daily challenge. Each UTC day's seed is drawn the first time it is asked for, on or after the day's start, and
-- kept: no client can know it sooner. day is the day's start in Unix seconds.
CREATE TABLE daily_days (
    day         BIGINT NOT NULL PRIMARY KEY,
    seed        BIGINT NOT NULL,
    created_at  BIGINT NOT NULL
);

-- One ticket per player and day, issued as their first attempt starts. idem_key is the request that got it (its
-- retry gets the same ticket); replay_hash is the round submitted with it, the only one it ranks.
CREATE TABLE daily_tickets (
    day          BIGINT NOT NULL,
    player_id    TEXT   NOT NULL,
    ticket       BIGINT NOT NULL,
    idem_key     TEXT,
    issued_at    BIGINT NOT NULL,
    replay_hash  TEXT,
    PRIMARY KEY (day, player_id)
);
