// @ts-check
// SQLite in process: one file in the data folder, one connection. Each transaction runs its queries synchronously
// inside one better-sqlite3 transaction, so no other event is handled between its first query and its commit.
import fs from 'node:fs';
import path from 'node:path';
import Database from 'better-sqlite3';
import { MIGRATIONS, Storage } from './storage.js';

const DIALECT = { AUTO_ID: 'INTEGER PRIMARY KEY AUTOINCREMENT', ROW_ID: 'INTEGER PRIMARY KEY', WITHOUT_ROWID: ' WITHOUT ROWID' };

export class SqliteStorage extends Storage {
  /** @param {string} dataDir */
  constructor(dataDir) {
    super();
    fs.mkdirSync(dataDir, { recursive: true, mode: 0o700 });
    this.file = path.join(dataDir, 'sanam.db');
    const db = new Database(this.file);
    db.pragma('journal_mode = WAL');
    // A booking is answered only once it is on disk, so a kill after the answer cannot lose it.
    db.pragma('synchronous = FULL');
    db.pragma('busy_timeout = 5000');
    db.pragma('foreign_keys = ON');
    this.db = db;
    /** @type {Map<string, Database.Statement>} */
    this.statements = new Map();
    this.migrate();
  }

  migrate() {
    const db = this.db;
    const list = MIGRATIONS(DIALECT);
    db.exec('CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)');
    const row = /** @type {{v: number|null}} */ (db.prepare('SELECT MAX(version) AS v FROM schema_version').get());
    const current = row.v ?? 0;
    if (current > list.length) throw new Error(`database schema ${current} is newer than this server (${list.length})`);
    for (let v = current + 1; v <= list.length; v++) {
      db.transaction(() => {
        db.exec(list[v - 1]);
        db.prepare('INSERT INTO schema_version (version) VALUES (?)').run(v);
      })();
    }
  }

  /** @param {import('./storage.js').Query} q */
  exec(q) {
    if (q.op === 'lock') return undefined;
    let st = this.statements.get(q.sql);
    if (!st) this.statements.set(q.sql, (st = this.db.prepare(q.sql)));
    if (q.op === 'get') return st.get(...q.params);
    if (q.op === 'all') return st.all(...q.params);
    return { changes: st.run(...q.params).changes };
  }

  /** Runs a generator to its end, answering each query at once. @param {import('./storage.js').Work} work */
  drive(work) {
    let step = work.next();
    while (!step.done) {
      let answer;
      try {
        answer = this.exec(step.value);
      } catch (e) {
        step = work.throw(e);
        continue;
      }
      step = work.next(answer);
    }
    return step.value;
  }

  /** @template T @param {() => Generator<import('./storage.js').Query, T, any>} work @returns {Promise<T>} */
  transaction(work) {
    try {
      // IMMEDIATE takes the write lock at BEGIN: a second process on the same file waits (busy_timeout) instead of
      // failing when its read would have to turn into a write.
      return Promise.resolve(this.db.transaction(() => this.drive(work())).immediate());
    } catch (e) {
      return Promise.reject(e);
    }
  }

  /** @template T @param {() => Generator<import('./storage.js').Query, T, any>} work @returns {Promise<T>} */
  read(work) {
    try {
      return Promise.resolve(this.drive(work()));
    } catch (e) {
      return Promise.reject(e);
    }
  }

  ping() {
    try {
      return Promise.resolve(this.db.open && /** @type {any} */ (this.db.prepare('SELECT 1 AS one').get())?.one === 1);
    } catch {
      return Promise.resolve(false);
    }
  }

  close() {
    if (this.db.open) this.db.close();
    return Promise.resolve();
  }
}
