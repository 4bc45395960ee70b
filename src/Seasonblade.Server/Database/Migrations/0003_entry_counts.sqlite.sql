-- How many visible entries each board's period ranks, kept by triggers, so that a total is read, never counted.
-- slot spreads one period's count over rows on PostgreSQL, where concurrent writers would queue on one; SQLite
-- writes one at a time and keeps one.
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

CREATE TRIGGER entries_counted_in AFTER INSERT ON entries WHEN NEW.hidden = 0 BEGIN
    INSERT INTO entry_counts (board, period, period_start, slot, visible) VALUES (NEW.board, NEW.period, NEW.period_start, 0, 1)
        ON CONFLICT (board, period, period_start, slot) DO UPDATE SET visible = visible + 1;
END;
CREATE TRIGGER entries_counted_out AFTER DELETE ON entries WHEN OLD.hidden = 0 BEGIN
    UPDATE entry_counts SET visible = visible - 1 WHERE board = OLD.board AND period = OLD.period AND period_start = OLD.period_start AND slot = 0;
END;
CREATE TRIGGER entries_counted_shown AFTER UPDATE OF hidden ON entries WHEN OLD.hidden <> NEW.hidden BEGIN
    INSERT INTO entry_counts (board, period, period_start, slot, visible) VALUES (NEW.board, NEW.period, NEW.period_start, 0, CASE WHEN NEW.hidden = 0 THEN 1 ELSE -1 END)
        ON CONFLICT (board, period, period_start, slot) DO UPDATE SET visible = visible + excluded.visible;
END;
