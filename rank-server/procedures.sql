-- The six procedures the game calls. Parameters are named p_* so that none hides a column.
-- Writing procedures are one statement each (the client reads their affected-row count, which
-- MariaDB would add up across statements) and are safe to repeat: a call whose connection was
-- lost may have committed, and the client may send it again.
-- Load with the command-line client: mariadb DB < procedures.sql

DROP PROCEDURE IF EXISTS GetRankDataBySortColumn;
DROP PROCEDURE IF EXISTS GetRankDataWithCountryBySortColumn;
DROP PROCEDURE IF EXISTS UpdateNickname;
DROP PROCEDURE IF EXISTS UpdateRankData;
DROP PROCEDURE IF EXISTS InsertRankData;
DROP PROCEDURE IF EXISTS InsertOrUpdateRank;

DELIMITER //

-- A week's top list, world-wide. The sort column picks one of two static queries, so each reads
-- its own index in order and stops after the count (an ORDER BY CASE would sort the whole week).
-- The index is named: left to itself the optimizer sometimes scans the world-wide index and
-- filters by country, twenty times the rows for a country of one player in twenty.
CREATE PROCEDURE GetRankDataBySortColumn(IN p_week INT, IN p_top_count INT, IN p_sort_column VARCHAR(32))
  READS SQL DATA
BEGIN
  DECLARE v_top INT DEFAULT LEAST(GREATEST(IFNULL(p_top_count, 0), 0), 1000);
  IF p_sort_column = 'MaxDistance' THEN
    SELECT player_id, country, nickname, level, max_distance
      FROM rank_week FORCE INDEX (week_distance)
     WHERE week = p_week AND updated_at >= CURRENT_TIMESTAMP - INTERVAL 21 DAY
     ORDER BY max_distance DESC, level DESC
     LIMIT v_top;
  ELSEIF p_sort_column = 'Level' THEN
    SELECT player_id, country, nickname, level, max_distance
      FROM rank_week FORCE INDEX (week_level)
     WHERE week = p_week AND updated_at >= CURRENT_TIMESTAMP - INTERVAL 21 DAY
     ORDER BY level DESC, max_distance DESC
     LIMIT v_top;
  ELSE
    SIGNAL SQLSTATE '45000' SET MESSAGE_TEXT = 'Unknown sort column';
  END IF;
END//

-- The same for one country.
CREATE PROCEDURE GetRankDataWithCountryBySortColumn(IN p_week INT, IN p_country VARCHAR(3), IN p_top_count INT,
                                                    IN p_sort_column VARCHAR(32))
  READS SQL DATA
BEGIN
  DECLARE v_top INT DEFAULT LEAST(GREATEST(IFNULL(p_top_count, 0), 0), 1000);
  IF p_sort_column = 'MaxDistance' THEN
    SELECT player_id, country, nickname, level, max_distance
      FROM rank_week FORCE INDEX (week_country_distance)
     WHERE week = p_week AND country = p_country AND updated_at >= CURRENT_TIMESTAMP - INTERVAL 21 DAY
     ORDER BY max_distance DESC, level DESC
     LIMIT v_top;
  ELSEIF p_sort_column = 'Level' THEN
    SELECT player_id, country, nickname, level, max_distance
      FROM rank_week FORCE INDEX (week_country_level)
     WHERE week = p_week AND country = p_country AND updated_at >= CURRENT_TIMESTAMP - INTERVAL 21 DAY
     ORDER BY level DESC, max_distance DESC
     LIMIT v_top;
  ELSE
    SIGNAL SQLSTATE '45000' SET MESSAGE_TEXT = 'Unknown sort column';
  END IF;
END//

-- The nickname travels to every row of the player.
CREATE PROCEDURE UpdateNickname(IN p_nickname VARCHAR(64), IN p_guid VARCHAR(36))
  MODIFIES SQL DATA
BEGIN
  UPDATE rank_week SET nickname = p_nickname WHERE player_id = p_guid;
END//

-- Level and distance of an existing row; affects no row when the player has none that week.
CREATE PROCEDURE UpdateRankData(IN p_lv INT, IN p_max_distance INT, IN p_week INT, IN p_guid VARCHAR(36))
  MODIFIES SQL DATA
BEGIN
  UPDATE rank_week
     SET level = p_lv, max_distance = p_max_distance, updated_at = CURRENT_TIMESTAMP
   WHERE player_id = p_guid AND week = p_week;
END//

-- The player's row of the week, when there is none yet; a repeated call leaves the row as it is.
CREATE PROCEDURE InsertRankData(IN p_guid VARCHAR(36), IN p_country VARCHAR(3), IN p_nickname VARCHAR(64),
                                IN p_lv INT, IN p_max_distance INT, IN p_week INT)
  MODIFIES SQL DATA
BEGIN
  INSERT INTO rank_week (player_id, week, country, nickname, level, max_distance)
  VALUES (p_guid, p_week, p_country, p_nickname, p_lv, p_max_distance)
  ON DUPLICATE KEY UPDATE player_id = player_id;
END//

-- The player's row of the week with exactly these values: inserted the first time, replaced later.
CREATE PROCEDURE InsertOrUpdateRank(IN p_guid VARCHAR(36), IN p_country VARCHAR(3), IN p_nickname VARCHAR(64),
                                    IN p_lv INT, IN p_max_distance INT, IN p_week INT)
  MODIFIES SQL DATA
BEGIN
  INSERT INTO rank_week (player_id, week, country, nickname, level, max_distance)
  VALUES (p_guid, p_week, p_country, p_nickname, p_lv, p_max_distance)
  ON DUPLICATE KEY UPDATE country = p_country, nickname = p_nickname, level = p_lv,
                          max_distance = p_max_distance, updated_at = CURRENT_TIMESTAMP;
END//

DELIMITER ;
