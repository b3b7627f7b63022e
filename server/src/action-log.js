// @ts-check
// The relayed actions of every match, written by a worker thread into their own database file. A commit waits
// for the disk; on the relay's thread that wait would hold up every match's actions, so it happens here instead.
import { Worker, isMainThread, parentPort, workerData } from 'node:worker_threads';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import Database from 'better-sqlite3';

const SCHEMA = `
  CREATE TABLE IF NOT EXISTS match_actions (
    match_id INTEGER NOT NULL,
    idx INTEGER NOT NULL,
    side INTEGER NOT NULL,
    action TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    PRIMARY KEY (match_id, idx)
  ) WITHOUT ROWID;`;

/** @typedef {{matchId: number, idx: number, side: number, text: string, at: number}} LoggedAction */

export class ActionLog {
  /** @param {string} dataDir @param {number} flushMs */
  constructor(dataDir, flushMs) {
    this.file = path.join(dataDir, 'actions.db');
    this.worker = new Worker(fileURLToPath(import.meta.url), { workerData: { file: this.file } });
    this.worker.on('error', (e) => process.stderr.write(`${new Date().toISOString()} error action log ${e?.stack ?? e}\n`));
    /** @type {LoggedAction[]} */
    this.pending = [];
    this.timer = setInterval(() => this.flush(), Math.max(10, flushMs));
  }

  /** @param {LoggedAction} row */
  append(row) {
    this.pending.push(row);
  }

  flush() {
    if (this.pending.length === 0) return;
    this.worker.postMessage({ rows: this.pending });
    this.pending = [];
  }

  /** Writes what is left and stops the worker. */
  close() {
    clearInterval(this.timer);
    this.flush();
    return new Promise((resolve) => {
      this.worker.once('exit', resolve);
      this.worker.postMessage({ close: true });
    });
  }
}

if (!isMainThread && workerData?.file) {
  const db = new Database(workerData.file);
  db.pragma('journal_mode = WAL');
  // Audit data, not money: a process kill loses nothing committed, only a power cut could lose the last batches.
  db.pragma('synchronous = NORMAL');
  db.pragma('busy_timeout = 5000');
  db.exec(SCHEMA);
  const insert = db.prepare('INSERT OR IGNORE INTO match_actions (match_id, idx, side, action, created_at) VALUES (?, ?, ?, ?, ?)');
  const write = db.transaction((/** @type {LoggedAction[]} */ rows) => {
    for (const r of rows) insert.run(r.matchId, r.idx, r.side, r.text, r.at);
  });
  parentPort?.on('message', (m) => {
    if (m.rows) write(m.rows);
    if (m.close) { db.close(); process.exit(0); }
  });
}
