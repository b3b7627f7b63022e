// @ts-check
// All persistent state sits behind this module. Every method that changes balances, cards or decks is one
// transaction; a caller replies to the client only after the method's promise resolved, that is after the commit.
// Two databases sit behind the same methods: SQLite in process (the default, one machine) and PostgreSQL (several
// server processes sharing one database). Each method's logic is written once, as a generator that yields its
// queries: the SQLite driver answers them synchronously inside one better-sqlite3 transaction (so nothing else runs
// in between, as before), the PostgreSQL driver awaits them on one pooled client inside BEGIN ... COMMIT.

export const INT_MAX = 2147483647;

/**
 * Numbered migrations; each runs once, in order, in its own transaction. One list for both databases: the few words
 * the dialects spell differently are filled in by each (see `DIALECTS`).
 * @param {{AUTO_ID: string, ROW_ID: string, WITHOUT_ROWID: string}} d
 */
export const MIGRATIONS = ({ AUTO_ID, ROW_ID, WITHOUT_ROWID }) => [
  `
  CREATE TABLE accounts (
    player_id ${AUTO_ID},
    name TEXT NOT NULL,
    level INTEGER NOT NULL DEFAULT 1,
    gold INTEGER NOT NULL CHECK (gold BETWEEN 0 AND ${INT_MAX}),
    diamond INTEGER NOT NULL CHECK (diamond BETWEEN 0 AND ${INT_MAX}),
    usedeck_id INTEGER,
    created_at INTEGER NOT NULL
  );
  CREATE TABLE identities (
    login_type INTEGER NOT NULL,
    external_id TEXT NOT NULL,
    player_id INTEGER NOT NULL REFERENCES accounts(player_id),
    created_at INTEGER NOT NULL,
    PRIMARY KEY (login_type, external_id)
  );
  CREATE TABLE collection (
    player_id INTEGER NOT NULL REFERENCES accounts(player_id),
    ref_id TEXT NOT NULL,
    count INTEGER NOT NULL CHECK (count >= 0),
    PRIMARY KEY (player_id, ref_id)
  )${WITHOUT_ROWID};
  CREATE TABLE decks (
    deck_id ${AUTO_ID},
    player_id INTEGER NOT NULL REFERENCES accounts(player_id),
    name TEXT NOT NULL,
    slot INTEGER NOT NULL,
    UNIQUE (player_id, slot)
  );
  CREATE TABLE deck_cards (
    deck_id INTEGER NOT NULL REFERENCES decks(deck_id),
    ref_id TEXT NOT NULL,
    count INTEGER NOT NULL CHECK (count > 0),
    PRIMARY KEY (deck_id, ref_id)
  )${WITHOUT_ROWID};
  CREATE TABLE deck_audit (
    id ${ROW_ID},
    player_id INTEGER NOT NULL,
    deck_id INTEGER NOT NULL,
    change TEXT NOT NULL,
    ref_id TEXT,
    created_at INTEGER NOT NULL
  );
  CREATE TABLE ledger (
    id ${ROW_ID},
    player_id INTEGER NOT NULL REFERENCES accounts(player_id),
    currency TEXT NOT NULL CHECK (currency IN ('gold', 'diamond')),
    delta INTEGER NOT NULL,
    balance INTEGER NOT NULL,
    reason TEXT NOT NULL,
    ref TEXT,
    created_at INTEGER NOT NULL
  );
  CREATE INDEX ledger_by_reason ON ledger (player_id, reason, created_at);
  CREATE TABLE purchases (
    store TEXT NOT NULL,
    transaction_id TEXT NOT NULL,
    player_id INTEGER NOT NULL REFERENCES accounts(player_id),
    product_id TEXT NOT NULL,
    diamonds INTEGER NOT NULL,
    receipt TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    PRIMARY KEY (store, transaction_id)
  );
  CREATE TABLE pack_openings (
    id ${ROW_ID},
    player_id INTEGER NOT NULL REFERENCES accounts(player_id),
    moneytype INTEGER NOT NULL,
    currency TEXT NOT NULL,
    price INTEGER NOT NULL,
    cards TEXT NOT NULL,
    created_at INTEGER NOT NULL
  );
  CREATE TABLE matches (
    match_id ${AUTO_ID},
    player1 INTEGER NOT NULL,
    player2 INTEGER NOT NULL,
    deck1 TEXT NOT NULL,
    deck2 TEXT NOT NULL,
    state TEXT NOT NULL CHECK (state IN ('paired', 'started', 'ended', 'cancelled', 'abandoned')),
    defeated_side INTEGER,
    end_reason TEXT,
    turns INTEGER NOT NULL DEFAULT 0,
    actions INTEGER NOT NULL DEFAULT 0,
    desync_index INTEGER,
    rewards_paid INTEGER NOT NULL DEFAULT 0,
    created_at INTEGER NOT NULL,
    started_at INTEGER,
    ended_at INTEGER
  );
  CREATE INDEX matches_by_state ON matches (state);
  CREATE INDEX matches_paid_by_pair ON matches (player1, player2, ended_at) WHERE rewards_paid = 1;
  `,
  // Replays: the board hashes both devices agreed on ([[index, hash], ...] as JSON) and the verifier's verdict.
  `
  ALTER TABLE matches ADD COLUMN hashes TEXT;
  ALTER TABLE matches ADD COLUMN verified TEXT CHECK (verified IN ('ok', 'mismatch', 'error'));
  ALTER TABLE matches ADD COLUMN verified_index INTEGER;
  `,
  // The server process a match runs on: a restart gives up its own open matches, never those of the others
  // sharing the database.
  `
  ALTER TABLE matches ADD COLUMN server_id TEXT NOT NULL DEFAULT '';
  `,
  // Every relayed action of a finished match, written with its result: whichever process ends a match, the log is in
  // the shared database for replays and audits.
  `
  CREATE TABLE match_actions (
    match_id INTEGER NOT NULL,
    idx INTEGER NOT NULL,
    side INTEGER NOT NULL,
    action TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    PRIMARY KEY (match_id, idx)
  )${WITHOUT_ROWID};
  `,
];

/** Rows of one multi-row insert into match_actions: well under either database's limit on parameters. */
const ACTION_ROWS = 200;

/** The start of the UTC day holding `ms`. @param {number} ms */
export const dayStart = (ms) => Math.floor(ms / 86400000) * 86400000;

/**
 * @typedef {{ player_id: number, name: string, level: number, gold: number, diamond: number, usedeck_id: number }} Account
 * @typedef {'gold'|'diamond'} Currency
 * @typedef {{op: 'get'|'all'|'run'|'lock', sql: string, params: unknown[]}} Query
 * @typedef {Generator<Query, any, any>} Work
 */

/** Queries, `?` for each parameter; the PostgreSQL driver numbers them. Both dialects take every one of these. */
export const Q = {
  identity: 'SELECT player_id FROM identities WHERE login_type = ? AND external_id = ?',
  insertIdentity: 'INSERT INTO identities (login_type, external_id, player_id, created_at) VALUES (?, ?, ?, ?)',
  insertAccount: "INSERT INTO accounts (name, gold, diamond, created_at) VALUES ('', 0, 0, ?) RETURNING player_id AS id",
  nameAccount: 'UPDATE accounts SET name = ?, usedeck_id = ? WHERE player_id = ?',
  account: 'SELECT player_id, name, level, gold, diamond, usedeck_id FROM accounts WHERE player_id = ?',
  // Taken first by a booking on PostgreSQL: the checks that read the ledger then see every earlier booking of the
  // account, whichever process made it.
  lockAccount: 'SELECT player_id FROM accounts WHERE player_id = ? FOR UPDATE',
  collection: 'SELECT ref_id, count FROM collection WHERE player_id = ? AND count > 0 ORDER BY ref_id',
  owned: 'SELECT count FROM collection WHERE player_id = ? AND ref_id = ?',
  addOwned: `INSERT INTO collection (player_id, ref_id, count) VALUES (?, ?, ?)
             ON CONFLICT (player_id, ref_id) DO UPDATE SET count = collection.count + excluded.count`,
  insertDeck: 'INSERT INTO decks (player_id, name, slot) VALUES (?, ?, ?) RETURNING deck_id AS id',
  decks: 'SELECT deck_id, name, slot FROM decks WHERE player_id = ? ORDER BY slot',
  deck: 'SELECT deck_id, player_id, name FROM decks WHERE deck_id = ?',
  deckCards: 'SELECT ref_id, count FROM deck_cards WHERE deck_id = ? ORDER BY ref_id',
  deckCard: 'SELECT count FROM deck_cards WHERE deck_id = ? AND ref_id = ?',
  deckTotal: 'SELECT COALESCE(SUM(count), 0) AS n FROM deck_cards WHERE deck_id = ?',
  addDeckCard: `INSERT INTO deck_cards (deck_id, ref_id, count) VALUES (?, ?, ?)
                ON CONFLICT (deck_id, ref_id) DO UPDATE SET count = deck_cards.count + excluded.count`,
  decDeckCard: 'UPDATE deck_cards SET count = count - 1 WHERE deck_id = ? AND ref_id = ? AND count > 1',
  delDeckCard: 'DELETE FROM deck_cards WHERE deck_id = ? AND ref_id = ? AND count = 1',
  clearDeck: 'DELETE FROM deck_cards WHERE deck_id = ?',
  deckAudit: 'INSERT INTO deck_audit (player_id, deck_id, change, ref_id, created_at) VALUES (?, ?, ?, ?, ?)',
  setUseDeck: 'UPDATE accounts SET usedeck_id = ? WHERE player_id = ?',
  // Conditional updates: a balance never leaves 0..2^31-1, whatever two bookings race for it.
  moveGold: `UPDATE accounts SET gold = gold + ? WHERE player_id = ? AND gold + ? BETWEEN 0 AND ${INT_MAX} RETURNING gold AS balance`,
  moveDiamond: `UPDATE accounts SET diamond = diamond + ? WHERE player_id = ? AND diamond + ? BETWEEN 0 AND ${INT_MAX} RETURNING diamond AS balance`,
  ledger: 'INSERT INTO ledger (player_id, currency, delta, balance, reason, ref, created_at) VALUES (?, ?, ?, ?, ?, ?, ?)',
  lastLedger: 'SELECT MAX(created_at) AS t FROM ledger WHERE player_id = ? AND reason = ?',
  countLedgerSince: 'SELECT COUNT(*) AS n FROM ledger WHERE player_id = ? AND reason = ? AND created_at >= ?',
  purchase: 'SELECT player_id, product_id, diamonds FROM purchases WHERE store = ? AND transaction_id = ?',
  insertPurchase: 'INSERT INTO purchases (store, transaction_id, player_id, product_id, diamonds, receipt, created_at) VALUES (?, ?, ?, ?, ?, ?, ?)',
  insertPack: 'INSERT INTO pack_openings (player_id, moneytype, currency, price, cards, created_at) VALUES (?, ?, ?, ?, ?, ?) RETURNING id',
  insertMatch: "INSERT INTO matches (player1, player2, deck1, deck2, state, created_at, server_id) VALUES (?, ?, ?, ?, 'paired', ?, ?) RETURNING match_id AS id",
  startMatch: "UPDATE matches SET state = 'started', started_at = ? WHERE match_id = ? AND state = 'paired'",
  cancelMatch: "UPDATE matches SET state = 'cancelled', end_reason = ?, ended_at = ? WHERE match_id = ? AND state = 'paired'",
  endMatch: `UPDATE matches SET state = 'ended', defeated_side = ?, end_reason = ?, turns = ?, actions = ?, rewards_paid = ?, ended_at = ?
             WHERE match_id = ? AND state = 'started'`,
  desync: 'UPDATE matches SET desync_index = ? WHERE match_id = ? AND desync_index IS NULL',
  abandon: "UPDATE matches SET state = 'abandoned', end_reason = ?, ended_at = ? WHERE state IN ('paired', 'started') AND server_id = ?",
  pairPaidSince: `SELECT COUNT(*) AS n FROM matches WHERE rewards_paid = 1 AND ended_at >= ?
                  AND ((player1 = ? AND player2 = ?) OR (player1 = ? AND player2 = ?))`,
  matchForReplay: `SELECT match_id, player1, player2, deck1, deck2, state, defeated_side, end_reason, turns, actions, hashes,
                   verified, verified_index, ended_at FROM matches WHERE match_id = ?`,
  setMatchHashes: 'UPDATE matches SET hashes = ? WHERE match_id = ?',
  setVerified: 'UPDATE matches SET verified = ?, verified_index = ? WHERE match_id = ?',
  matchActions: 'SELECT idx, side, action FROM match_actions WHERE match_id = ? ORDER BY idx',
  setMatchServer: 'UPDATE matches SET server_id = ? WHERE match_id = ?',
  openMatchesOf: "SELECT match_id FROM matches WHERE state IN ('paired', 'started') AND server_id = ? ORDER BY match_id",
  abandonMatch: "UPDATE matches SET state = 'abandoned', end_reason = ?, ended_at = ? WHERE match_id = ? AND state IN ('paired', 'started')",
};

/** @param {string} sql @param {unknown[]} params @returns {Query} */
const get = (sql, ...params) => ({ op: 'get', sql, params });
/** @param {string} sql @param {unknown[]} params @returns {Query} */
const all = (sql, ...params) => ({ op: 'all', sql, params });
/** A statement whose answer is `{changes}`. @param {string} sql @param {unknown[]} params @returns {Query} */
const run = (sql, ...params) => ({ op: 'run', sql, params });
/** A row lock: taken on PostgreSQL, nothing on SQLite (its write transaction already holds the whole file). @param {number} pid @returns {Query} */
const lock = (pid) => ({ op: 'lock', sql: Q.lockAccount, params: [pid] });

/**
 * Moves a balance and writes its ledger row; throws when the balance would leave 0..2^31-1 (the conditional update
 * then changed nothing), so the caller decides whether the whole transaction fails.
 * @param {number} pid @param {Currency} currency @param {number} delta @param {string} reason @param {string|null} ref @param {number} now
 * @returns {Work}
 */
function* move(pid, currency, delta, reason, ref, now) {
  const row = yield get(currency === 'gold' ? Q.moveGold : Q.moveDiamond, delta, pid, delta);
  if (!row) throw new BalanceError(delta < 0 ? 'insufficient funds' : 'balance at its maximum');
  yield run(Q.ledger, pid, currency, delta, row.balance, reason, ref, now);
}

/** @param {number} pid @param {number} deckId @returns {Work} */
function* ownedDeck(pid, deckId) {
  const d = yield get(Q.deck, deckId);
  return d && d.player_id === pid ? d : undefined;
}

/** @param {number} type @param {string} externalId @returns {Work} */
function* findAccount(type, externalId) {
  const row = yield get(Q.identity, type, externalId);
  return row ? yield get(Q.account, row.player_id) : undefined;
}

/** @param {{ref_id: string, count: number}[]} rows */
const countMap = (rows) => new Map(rows.map((r) => [r.ref_id, r.count]));

/**
 * The methods the server calls, every one answering a promise. A driver supplies `transaction` (a generator run as one
 * transaction, retried whole where the database asks for it), `read` (a generator outside any transaction), `ping`,
 * `close` and `migrate`.
 */
export class Storage {
  /**
   * @abstract @template T @param {() => Generator<Query, T, any>} _work @returns {Promise<T>}
   */
  transaction(_work) { throw new Error('no driver'); }

  /** @abstract @template T @param {() => Generator<Query, T, any>} _work @returns {Promise<T>} */
  read(_work) { throw new Error('no driver'); }

  /** Whether the database answers a query (the health check). @abstract @returns {Promise<boolean>} */
  ping() { throw new Error('no driver'); }

  /** @abstract @returns {Promise<void>} */
  close() { throw new Error('no driver'); }

  /** @param {number} type @param {string} externalId @returns {Promise<Account|undefined>} */
  findAccount(type, externalId) { return this.read(() => findAccount(type, externalId)); }

  /** @param {number} pid @returns {Promise<Account|undefined>} */
  account(pid) { return this.read(function* () { return yield get(Q.account, pid); }); }

  /**
   * A new account with its identity, starter collection, deck slots (slot 1 = the starter deck, in use) and
   * starting balances, all in one transaction. Two processes creating the same identity at once: the one that loses
   * the race on the identity's key is retried and finds the other's account.
   * @param {{type: number, externalId: string, starter: Map<string, number>, gold: number, diamond: number, slots: number, now: number}} o
   * @returns {Promise<Account>}
   */
  createAccount(o) {
    return this.transaction(function* () {
      const existing = yield* findAccount(o.type, o.externalId);
      if (existing) return existing;
      const pid = (yield get(Q.insertAccount, o.now)).id;
      yield run(Q.insertIdentity, o.type, o.externalId, pid, o.now);
      let useDeck = 0;
      for (let slot = 1; slot <= o.slots; slot++) {
        const deckId = (yield get(Q.insertDeck, pid, `เด็ค ${slot}`, slot)).id;
        if (slot === 1) useDeck = deckId;
      }
      for (const [id, n] of o.starter) {
        yield run(Q.addOwned, pid, id, n);
        yield run(Q.addDeckCard, useDeck, id, n);
      }
      yield run(Q.nameAccount, `ผู้เล่น ${pid}`, useDeck, pid);
      if (o.gold) yield* move(pid, 'gold', o.gold, 'starter', null, o.now);
      if (o.diamond) yield* move(pid, 'diamond', o.diamond, 'starter', null, o.now);
      return yield get(Q.account, pid);
    });
  }

  /** @param {number} pid @returns {Promise<Map<string, number>>} */
  collection(pid) { return this.read(function* () { return countMap(yield all(Q.collection, pid)); }); }

  /** @param {number} pid @returns {Promise<{deck_id: number, name: string, slot: number}[]>} */
  decks(pid) { return this.read(function* () { return yield all(Q.decks, pid); }); }

  /** The deck if `pid` owns it. @param {number} pid @param {number} deckId @returns {Promise<{deck_id: number, player_id: number, name: string}|undefined>} */
  ownedDeck(pid, deckId) { return this.read(() => ownedDeck(pid, deckId)); }

  /** @param {number} deckId @returns {Promise<Map<string, number>>} */
  deckCards(deckId) { return this.read(function* () { return countMap(yield all(Q.deckCards, deckId)); }); }

  /**
   * One more copy into an owned deck, never beyond the copies owned; null on success, else the reason.
   * @param {number} pid @param {number} deckId @param {string} refId @param {number} maxCards @param {number} now
   * @returns {Promise<string|null>}
   */
  addCardToDeck(pid, deckId, refId, maxCards, now) {
    return this.transaction(function* () {
      yield lock(pid);
      if (!(yield* ownedDeck(pid, deckId))) return 'deck not owned';
      const owned = (yield get(Q.owned, pid, refId))?.count ?? 0;
      const inDeck = (yield get(Q.deckCard, deckId, refId))?.count ?? 0;
      if (inDeck + 1 > owned) return 'more copies than owned';
      const total = (yield get(Q.deckTotal, deckId)).n;
      if (total + 1 > maxCards) return 'deck full';
      yield run(Q.addDeckCard, deckId, refId, 1);
      yield run(Q.deckAudit, pid, deckId, 'add', refId, now);
      return null;
    });
  }

  /**
   * Replaces a deck's cards at once, or changes nothing: every copy owned, the whole within the cap.
   * @param {number} pid @param {number} deckId @param {Map<string, number>} cards @param {number} maxCards @param {number} now
   * @returns {Promise<string|null>}
   */
  setDeckCards(pid, deckId, cards, maxCards, now) {
    return this.transaction(function* () {
      yield lock(pid);
      if (!(yield* ownedDeck(pid, deckId))) return 'deck not owned';
      let total = 0;
      for (const [refId, n] of cards) {
        const owned = (yield get(Q.owned, pid, refId))?.count ?? 0;
        if (n > owned) return 'more copies than owned';
        total += n;
      }
      if (total > maxCards) return 'deck full';
      yield run(Q.clearDeck, deckId);
      for (const [refId, n] of cards) yield run(Q.addDeckCard, deckId, refId, n);
      yield run(Q.deckAudit, pid, deckId, 'set', null, now);
      return null;
    });
  }

  /** @param {number} pid @param {number} deckId @param {string} refId @param {number} now @returns {Promise<string|null>} */
  removeCardFromDeck(pid, deckId, refId, now) {
    return this.transaction(function* () {
      if (!(yield* ownedDeck(pid, deckId))) return 'deck not owned';
      const changed = (yield run(Q.decDeckCard, deckId, refId)).changes + (yield run(Q.delDeckCard, deckId, refId)).changes;
      if (changed === 0) return 'card not in deck';
      yield run(Q.deckAudit, pid, deckId, 'remove', refId, now);
      return null;
    });
  }

  /** @param {number} pid @param {number} deckId @param {number} now @returns {Promise<void>} */
  setUseDeck(pid, deckId, now) {
    return this.transaction(function* () {
      yield run(Q.setUseDeck, deckId, pid);
      yield run(Q.deckAudit, pid, deckId, 'use', null, now);
    });
  }

  /**
   * Debit, the cards, the pack row and the ledger row: all or nothing.
   * @param {number} pid @param {{moneytype: number, currency: Currency, price: number, cards: string[], now: number}} o
   * @returns {Promise<{ok: true, packId: number} | {ok: false, reason: string}>}
   */
  async bookPack(pid, o) {
    try {
      return await this.transaction(function* () {
        const packId = (yield get(Q.insertPack, pid, o.moneytype, o.currency, o.price, o.cards.join(':'), o.now)).id;
        yield* move(pid, o.currency, -o.price, 'pack', String(packId), o.now);
        for (const id of o.cards) yield run(Q.addOwned, pid, id, 1);
        return /** @type {const} */ ({ ok: true, packId });
      });
    } catch (e) {
      if (e instanceof BalanceError) return { ok: false, reason: e.message };
      throw e;
    }
  }

  /**
   * Credits a verified store transaction once: the store's transaction ID is the purchase's key, so the same receipt
   * sent twice, or to two processes at once, credits once (the loser of the race is retried and sees a replay).
   * @param {number} pid
   * @param {{store: string, transactionId: string, productId: string, diamonds: number, receipt: string, now: number}} o
   * @returns {Promise<'credited'|'replay'|'other account'|'other product'|'balance at its maximum'>}
   */
  async bookPurchase(pid, o) {
    try {
      return await this.transaction(function* () {
        const prior = yield get(Q.purchase, o.store, o.transactionId);
        if (prior) {
          if (prior.player_id !== pid) return 'other account';
          return prior.product_id === o.productId ? 'replay' : 'other product';
        }
        yield run(Q.insertPurchase, o.store, o.transactionId, pid, o.productId, o.diamonds, o.receipt, o.now);
        yield* move(pid, 'diamond', o.diamonds, 'purchase', `${o.store}:${o.productId}`, o.now);
        return /** @type {const} */ ('credited');
      });
    } catch (e) {
      if (e instanceof BalanceError) return 'balance at its maximum';
      throw e;
    }
  }

  /**
   * A paid reward (reward video or AI result) under a cooldown since the last one of its kind and a daily cap;
   * the checks read the ledger inside the same transaction as the credit, after the account's lock.
   * @param {number} pid
   * @param {{reason: string, currency: Currency, amount: number, cooldownMs: number, dailyCap: number, notBefore?: number, ref?: string|null, now: number}} o
   * @returns {Promise<string|null>} null when paid, else why not
   */
  async bookCappedReward(pid, o) {
    try {
      return await this.transaction(function* () {
        yield lock(pid);
        const last = (yield get(Q.lastLedger, pid, o.reason)).t;
        if (last !== null && o.now - last < o.cooldownMs) return 'cooldown';
        if (o.notBefore !== undefined && o.now < o.notBefore) return 'too soon';
        const today = (yield get(Q.countLedgerSince, pid, o.reason, dayStart(o.now))).n;
        if (today >= o.dailyCap) return 'daily cap';
        if (o.amount > 0) yield* move(pid, o.currency, o.amount, o.reason, o.ref ?? null, o.now);
        return null;
      });
    } catch (e) {
      if (e instanceof BalanceError) return e.message;
      throw e;
    }
  }

  /**
   * @param {number} p1 side 1's account @param {number} p2 @param {string} deck1 @param {string} deck2 @param {number} now
   * @param {string} serverId the process it runs on @returns {Promise<number>}
   */
  createMatch(p1, p2, deck1, deck2, now, serverId) {
    return this.transaction(function* () { return (yield get(Q.insertMatch, p1, p2, deck1, deck2, now, serverId)).id; });
  }

  /** @param {number} matchId @param {number} now @returns {Promise<void>} */
  startMatch(matchId, now) { return this.transaction(function* () { yield run(Q.startMatch, now, matchId); }); }

  /** @param {number} matchId @param {string} reason @param {number} now @returns {Promise<void>} */
  cancelMatch(matchId, reason, now) { return this.transaction(function* () { yield run(Q.cancelMatch, reason, now, matchId); }); }

  /**
   * Ends a running match and pays its results in the same transaction. The daily caps (per pair, per account) are
   * read inside it, after both accounts' locks (taken in one order, so two ends cannot wait on each other), so two
   * matches ending at once cannot both slip under a cap. A payment that would overflow a balance is skipped rather
   * than failing the end.
   * @param {number} matchId
   * @param {{defeatedSide: number, reason: string, turns: number, actions: number, pids: [number, number],
   *   payments: {pid: number, gold: number}[], pairCap: number, dailyCap: number, now: number,
   *   log?: {side: number, text: string, at: number}[]}} o the relayed actions, action i at log[i - 1]
   * @returns {Promise<{paid: {pid: number, gold: number}[], why: string|null}>} the payments made, and why none were when so
   */
  endMatch(matchId, o) {
    return this.transaction(function* () {
      /** @type {{pid: number, gold: number}[]} */
      const paid = [];
      let why = null;
      if (o.payments.length > 0) {
        for (const pid of [...o.pids].sort((a, b) => a - b)) yield lock(pid);
        const [a, b] = o.pids;
        const since = dayStart(o.now);
        if ((yield get(Q.pairPaidSince, since, a, b, b, a)).n >= o.pairCap) why = 'pair daily cap';
        else {
          for (const p of o.payments) {
            if (p.gold <= 0) continue;
            if ((yield get(Q.countLedgerSince, p.pid, 'match_pvp', since)).n >= o.dailyCap) continue;
            try {
              yield* move(p.pid, 'gold', p.gold, 'match_pvp', String(matchId), o.now);
              paid.push(p);
            } catch (e) {
              if (!(e instanceof BalanceError)) throw e;
            }
          }
        }
      }
      const res = yield run(Q.endMatch, o.defeatedSide, o.reason, o.turns, o.actions, paid.length > 0 ? 1 : 0, o.now, matchId);
      if (res.changes !== 1) throw new Error(`match ${matchId} is not running`);
      const log = o.log ?? [];
      for (let i = 0; i < log.length; i += ACTION_ROWS) {
        const rows = log.slice(i, i + ACTION_ROWS);
        const sql = `INSERT INTO match_actions (match_id, idx, side, action, created_at) VALUES ${rows.map(() => '(?, ?, ?, ?, ?)').join(', ')}`;
        yield run(sql, ...rows.flatMap((a, k) => [matchId, i + k + 1, a.side, a.text, a.at]));
      }
      return { paid, why };
    });
  }

  /** @param {number} matchId @param {number} index @returns {Promise<void>} */
  markDesync(matchId, index) { return this.transaction(function* () { yield run(Q.desync, index, matchId); }); }

  /**
   * @param {number} matchId
   * @returns {Promise<{match_id: number, player1: number, player2: number, deck1: string, deck2: string, state: string,
   *   defeated_side: number|null, end_reason: string|null, turns: number, actions: number, hashes: string|null,
   *   verified: string|null, verified_index: number|null, ended_at: number|null}|undefined>}
   */
  matchForReplay(matchId) { return this.read(function* () { return yield get(Q.matchForReplay, matchId); }); }

  /** The process that runs a match now (a match taken over from a process that died). @param {number} matchId @param {string} serverId @returns {Promise<void>} */
  setMatchServer(matchId, serverId) { return this.transaction(function* () { yield run(Q.setMatchServer, serverId, matchId); }); }

  /** The matches a process left open. @param {string} serverId @returns {Promise<number[]>} */
  openMatchesOf(serverId) { return this.read(function* () { return (yield all(Q.openMatchesOf, serverId)).map((/** @type {any} */ r) => Number(r.match_id)); }); }

  /** A match that can never run on: it pays nothing. @param {number} matchId @param {string} reason @returns {Promise<void>} */
  abandonMatch(matchId, reason) { return this.transaction(function* () { yield run(Q.abandonMatch, reason, Date.now(), matchId); }); }

  /** The relayed actions of a finished match in order. @param {number} matchId @returns {Promise<Array<{idx: number, side: number, action: string}>>} */
  matchActions(matchId) { return this.read(function* () { return yield all(Q.matchActions, matchId); }); }

  /** @param {number} matchId @param {string} hashes @returns {Promise<void>} */
  setMatchHashes(matchId, hashes) { return this.transaction(function* () { yield run(Q.setMatchHashes, hashes, matchId); }); }

  /** @param {number} matchId @param {'ok'|'mismatch'|'error'|string} verdict @param {number|null} index @returns {Promise<void>} */
  setVerified(matchId, verdict, index) { return this.transaction(function* () { yield run(Q.setVerified, verdict, index, matchId); }); }

  /**
   * Matches left open by an earlier run of this server can never finish: they pay nothing. Those of other processes on
   * the same database run on. @param {string} serverId @param {string} [reason] @returns {Promise<number>}
   */
  abandonOpenMatches(serverId, reason = 'server restart') { return this.transaction(function* () { return (yield run(Q.abandon, reason, Date.now(), serverId)).changes; }); }
}

export class BalanceError extends Error {}

/**
 * The storage the settings name: SQLite in the data folder unless `storage` is "pg" (or a `database_url` is given).
 * @param {Record<string, any>} s settings
 * @returns {Promise<Storage>}
 */
export async function openStorage(s) {
  const kind = s.storage || (s.database_url ? 'pg' : 'sqlite');
  if (kind === 'sqlite') {
    const { SqliteStorage } = await import('./storage-sqlite.js');
    return new SqliteStorage(s.data);
  }
  if (kind === 'pg') {
    if (!s.database_url) throw new Error('storage "pg" wants a database_url (or DATABASE_URL)');
    const { PgStorage } = await import('./storage-pg.js');
    return PgStorage.open(s.database_url, { poolSize: s.db_pool_size });
  }
  throw new Error(`unknown storage "${kind}" (sqlite or pg)`);
}
