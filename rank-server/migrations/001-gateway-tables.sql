-- The gateway's own tables, beside rank_week in the rank database. The game's execute-only login
-- reaches none of them (it may only run the procedures).

CREATE TABLE IF NOT EXISTS players (
  player_id       VARCHAR(36) CHARACTER SET utf8mb4 COLLATE utf8mb4_bin NOT NULL,
  -- SHA-256 of the player's 256-bit bearer secret; the secret itself is never stored.
  secret_hash     BINARY(32) NOT NULL,
  -- NULL until the player takes a name; rank rows then carry "null".
  nickname        VARCHAR(64) CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci NULL,
  hidden          TINYINT NOT NULL DEFAULT 0,
  -- The highest level a verified run has led to: a new week's row starts from it.
  verified_level  INT NOT NULL DEFAULT 0,
  refused_replays INT NOT NULL DEFAULT 0,
  registered_at   TIMESTAMP NOT NULL DEFAULT CURRENT_TIMESTAMP,
  PRIMARY KEY (player_id),
  UNIQUE KEY secret (secret_hash),
  KEY hidden (hidden)
) ENGINE=InnoDB DEFAULT CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci;

-- Every run taken, by the hash of what makes it (build, level, seed, car levels, remote values,
-- taps): a run is taken once, whoever sends it.
CREATE TABLE IF NOT EXISTS replays (
  run_hash     BINARY(32) NOT NULL,
  player_id    VARCHAR(36) CHARACTER SET utf8mb4 COLLATE utf8mb4_bin NOT NULL,
  week         TINYINT UNSIGNED NOT NULL,
  level        INT NOT NULL,
  max_distance INT NOT NULL,
  stored_at    TIMESTAMP NOT NULL DEFAULT CURRENT_TIMESTAMP,
  PRIMARY KEY (run_hash),
  KEY player (player_id)
) ENGINE=InnoDB DEFAULT CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci;

-- Words no nickname may contain, compared accent- and case-insensitively (the gateway folds both sides).
CREATE TABLE IF NOT EXISTS refused_words (
  word     VARCHAR(64) CHARACTER SET utf8mb4 COLLATE utf8mb4_bin NOT NULL,
  added_at TIMESTAMP NOT NULL DEFAULT CURRENT_TIMESTAMP,
  PRIMARY KEY (word)
) ENGINE=InnoDB DEFAULT CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci;

-- Every moderation action: who, when, what, on whom.
CREATE TABLE IF NOT EXISTS audit_log (
  id        BIGINT UNSIGNED NOT NULL AUTO_INCREMENT,
  at        TIMESTAMP(3) NOT NULL DEFAULT CURRENT_TIMESTAMP(3),
  actor     VARCHAR(64) CHARACTER SET utf8mb4 COLLATE utf8mb4_bin NOT NULL,
  action    VARCHAR(32) CHARACTER SET ascii NOT NULL,
  player_id VARCHAR(36) CHARACTER SET utf8mb4 COLLATE utf8mb4_bin NULL,
  detail    VARCHAR(255) CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci NOT NULL DEFAULT '',
  PRIMARY KEY (id),
  KEY player (player_id)
) ENGINE=InnoDB DEFAULT CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci;
