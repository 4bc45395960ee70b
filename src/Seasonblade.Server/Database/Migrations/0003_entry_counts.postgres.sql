-- How many visible entries each board's period ranks, kept by triggers, so that a total is read, never counted.
-- A period's count is spread over 64 rows by player: concurrent first entries of one period would otherwise
-- queue on one row until each other's commit.
CREATE TABLE entry_counts (
    board         TEXT     NOT NULL,
    period        TEXT     NOT NULL,
    period_start  BIGINT   NOT NULL,
    slot          SMALLINT NOT NULL,
    visible       BIGINT   NOT NULL,
    PRIMARY KEY (board, period, period_start, slot)
);
INSERT INTO entry_counts (board, period, period_start, slot, visible)
    SELECT board, period, period_start, 0, COUNT(*) FROM entries WHERE hidden = 0 GROUP BY board, period, period_start;

-- New entries once per statement, grouped: a statement that adds many rows to one period (a bulk load) must not
-- rewrite one count row per entry, each a new version of it in one transaction.
CREATE FUNCTION entry_counts_added() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    INSERT INTO entry_counts AS n (board, period, period_start, slot, visible)
        SELECT board, period, period_start, hashtext(player_id) & 63, COUNT(*) FROM added WHERE hidden = 0
        GROUP BY board, period, period_start, hashtext(player_id) & 63
        ON CONFLICT (board, period, period_start, slot) DO UPDATE SET visible = n.visible + excluded.visible;
    RETURN NULL;
END
$$;
CREATE TRIGGER entries_counted_in AFTER INSERT ON entries REFERENCING NEW TABLE AS added FOR EACH STATEMENT
    EXECUTE FUNCTION entry_counts_added();

-- Removing and hiding touch a player's few rows at a time (an operator's action, a deleted player).
CREATE FUNCTION entry_counts_changed() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    IF TG_OP <> 'INSERT' AND OLD.hidden = 0 THEN
        INSERT INTO entry_counts AS n (board, period, period_start, slot, visible)
            VALUES (OLD.board, OLD.period, OLD.period_start, hashtext(OLD.player_id) & 63, -1)
            ON CONFLICT (board, period, period_start, slot) DO UPDATE SET visible = n.visible - 1;
    END IF;
    IF TG_OP = 'UPDATE' AND NEW.hidden = 0 THEN
        INSERT INTO entry_counts AS n (board, period, period_start, slot, visible)
            VALUES (NEW.board, NEW.period, NEW.period_start, hashtext(NEW.player_id) & 63, 1)
            ON CONFLICT (board, period, period_start, slot) DO UPDATE SET visible = n.visible + 1;
    END IF;
    RETURN NULL;
END
$$;
CREATE TRIGGER entries_counted_out AFTER DELETE ON entries FOR EACH ROW EXECUTE FUNCTION entry_counts_changed();
CREATE TRIGGER entries_counted_shown AFTER UPDATE OF hidden ON entries FOR EACH ROW WHEN (OLD.hidden IS DISTINCT FROM NEW.hidden)
    EXECUTE FUNCTION entry_counts_changed();
