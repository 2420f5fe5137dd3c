-- The weekly leaderboard: one row per player per rank week.
-- Runs unchanged on MariaDB 10.11 and MySQL 8 (and on a Galera cluster: InnoDB, primary key).
-- Load with the command-line client into the rank database: mariadb DB < schema.sql

CREATE TABLE IF NOT EXISTS rank_week (
  player_id    VARCHAR(36) CHARACTER SET utf8mb4 COLLATE utf8mb4_bin NOT NULL,
  week         TINYINT UNSIGNED NOT NULL,
  country      VARCHAR(3) CHARACTER SET utf8mb4 COLLATE utf8mb4_bin NOT NULL,
  nickname     VARCHAR(64) CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci NOT NULL,
  level        INT NOT NULL,
  max_distance INT NOT NULL,
  -- The client sends the week number only: rows older than a few weeks belong to another year
  -- and are left out of the lists (and overwritten by the player's next upload of that week).
  updated_at   TIMESTAMP NOT NULL DEFAULT CURRENT_TIMESTAMP,
  PRIMARY KEY (player_id, week),
  -- A week's top list reads these in order and stops after the requested count.
  KEY week_distance (week, max_distance, level),
  KEY week_level (week, level, max_distance),
  KEY week_country_distance (week, country, max_distance, level),
  KEY week_country_level (week, country, level, max_distance)
) ENGINE=InnoDB DEFAULT CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci;
